namespace Velotra.Platform;

/// <summary>
/// Runs the game frame by frame: callbacks posted to the main thread, input, fixed steps (FixedUpdate, physics, triggers), Update, sequences,
/// LateUpdate, then (after the window draws) deferred destroys and scene loads. Headless by itself; the
/// window calls <see cref="Update"/> and <see cref="EndFrame"/> around its drawing.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>At most this many physics steps per frame, so a stall never snowballs.</summary>
    private const int MaxStepsPerFrame = 8;

    private float _accumulator;

    public GameHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public Scene Scene => Engine.Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Frame time used by <see cref="Step"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Start(int buildIndex) => Engine.Scenes.LoadNow(buildIndex);

    /// <summary>One whole frame without drawing.</summary>
    public void Frame(float deltaTime)
    {
        Update(deltaTime);
        EndFrame();
    }

    /// <summary>Advances whole frames of <see cref="FrameTime"/> until the given seconds have passed.</summary>
    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        for (int i = 0; i < frames; i++)
        {
            Frame(FrameTime);
        }
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(FrameTime);
        }
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void Update(float deltaTime)
    {
        var scene = Engine.Scenes.Active;
        var time = Engine.Time;
        time.BeginFrame(Math.Clamp(deltaTime, 0f, 0.25f));
        Engine.MainThread.RunPending();
        Engine.Settings.SaveWhenSettled(time.UnscaledTime, Engine.Log);
        if (scene is null)
        {
            return;
        }

        var life = scene.Lifecycle;
        life.RunPendingStarts();
        UpdateUi(scene);
        RunFixedSteps(scene, time);

        // Update, LateUpdate (cameras) and the renderer see moving bodies at the blended pose.
        time.StepBlend = Math.Clamp(_accumulator / GameTime.FixedDeltaTime, 0f, 1f);
        scene.Physics.ShowBlendedPoses(time.StepBlend);

        life.RunPendingStarts();
        RunLive(life.Updates.Snapshot());
        scene.Sequences.Resume(time);
        RunLive(life.LateUpdates.Snapshot());
    }

    /// <summary>The interface takes its input first; a capturing control keeps keys and pointer from the game.</summary>
    private void UpdateUi(Scene scene)
    {
        var input = Engine.Input;
        bool captured = input.Capture is not null;
        if (captured)
        {
            input.Capture!.TakeInput(input);
            input.BlockKeys();
        }

        Engine.Ui.Update(scene, input);
        if (captured)
        {
            input.BlockPointer();
        }
    }

    /// <summary>The fixed steps the frame's time has made due: FixedUpdate, then physics and triggers.</summary>
    private void RunFixedSteps(Scene scene, GameTime time)
    {
        var life = scene.Lifecycle;
        _accumulator += time.DeltaTime;
        int steps = 0;
        while (_accumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= GameTime.FixedDeltaTime;
            if (steps == 0)
            {
                // FixedUpdate and physics work on the poses of the last step, not the blended ones shown.
                scene.Physics.RestoreStepPoses();
            }

            steps++;
            time.InFixedStep = true;
            RunLive(life.FixedUpdates.Snapshot());
            scene.Physics.Step(GameTime.FixedDeltaTime);
            time.InFixedStep = false;
            life.RunPendingStarts();
        }

        if (steps == MaxStepsPerFrame)
        {
            _accumulator = 0f;
        }
    }

    /// <summary>Runs each hook whose component is still live; the snapshot lets hooks add and remove others.</summary>
    private static void RunLive(ReadOnlySpan<Hook> hooks)
    {
        for (int i = 0; i < hooks.Length; i++)
        {
            ref readonly var hook = ref hooks[i];
            if (hook.Component.Live)
            {
                hook.Run();
            }
        }
    }

    /// <summary>After drawing: deferred destroys, a pending scene load, and the input's frame edge.</summary>
    public void EndFrame()
    {
        Engine.Scenes.Active?.FlushDestroys();
        if (Engine.Scenes.LoadPending)
        {
            Engine.Ui.Reset();
            _accumulator = 0f;
            Engine.Time.StepBlend = 0f;
            Engine.Scenes.ApplyPendingLoad();
        }

        Engine.Input.EndFrame();
    }

    /// <summary>
    /// Clicks the button on the named object of the active scene as a player would (tests): through the
    /// pointer routing, so a hidden, covered or disabled button is not clicked, and one that nothing can
    /// reach throws.
    /// </summary>
    public void Press(string objectName)
    {
        var o = Scene.Find(objectName) ?? throw new ArgumentException($"No object named '{objectName}' in {Scene.Name}.");
        var b = o.GetComponent<Button>() ?? throw new ArgumentException($"'{objectName}' carries no button.");

        // Through the pointer routing, as a click arrives: the button must be shown, laid out and on top.
        var ui = Engine.Ui;
        var input = Engine.Input;
        ui.Layout(Scene, input.WindowSize);
        var at = b.Rect.Center;
        var top = ui.HitTest(at);
        if (top != b)
        {
            throw new InvalidOperationException($"'{objectName}' cannot be clicked: {(top is null ? "nothing catches the pointer there" : $"'{top.Object.Name}' is on top of it")}.");
        }

        var saved = input.PointerPosition;
        input.Click(at * ui.Scale);
        ui.Update(Scene, input);
        input.ForgetPointerEdges();
        input.PointerPosition = saved;
    }

    public void Dispose()
    {
        Engine.Scenes.Active?.Unload();
        Engine.Settings.SaveNow(Engine.Log);
        Engine.Store.Dispose();
    }
}
