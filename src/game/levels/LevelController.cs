using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>The level-finished and game-over panels and the operations that lead to the next level.</summary>
public sealed class LevelController : LevelState
{
    public SceneObject? GameOverPanel;
    public SceneObject? LevelFinishedPanel;

    public override bool LevelOver => LevelFinishedPanel is { ActiveInHierarchy: true } || GameOverPanel is { ActiveInHierarchy: true };

    public void ShowLevelFinishedPanel() => LevelFinishedPanel?.Show();

    /// <summary>
    /// Keeps what the finish earned at the moment it is reached, so leaving by the garage button, the
    /// options or closing the window loses nothing: the next level's unlock and the level's time.
    /// </summary>
    public void RecordFinish()
    {
        int level = Engine.Store.Read(ProfileKeys.LoadLevel);
        if (level is >= 1 and < LoadCarSelected.LastLevel)
        {
            Engine.Store.Write(ProfileKeys.LevelUnlocked(level + 1), 1);
        }

        Scene.FindFirst<LevelClock>()?.Finish();
    }

    public void ShowGameOverPanel() => GameOverPanel?.Show();

    public void NextLevel_2() => NextLevel(2);

    public void NextLevel_3() => NextLevel(3);

    public void NextLevel_4() => NextLevel(4);

    public void NextLevel_5() => NextLevel(5);

    public void NextLevel_6() => NextLevel(6);

    public void NextLevel_7() => NextLevel(7);

    public void NextLevel_8() => NextLevel(8);

    public void NextLevel_9() => NextLevel(9);

    public void NextLevel_10() => NextLevel(10);

    public void NextLevel_11() => NextLevel(11);

    public void NextLevel_12() => NextLevel(12);

    public void NextLevel_13() => NextLevel(13);

    public void NextLevel_14() => NextLevel(14);

    public void NextLevel_15() => NextLevel(15);

    public void NextLevel_16() => NextLevel(16);

    public void NextLevel_17() => NextLevel(17);

    public void NextLevel_18() => NextLevel(18);

    public void NextLevel_19() => NextLevel(19);

    public void NextLevel_20() => NextLevel(20);

    public void NextLevel_21() => NextLevel(21);

    /// <summary>Plays the same level again from its start (game-over and finished panels).</summary>
    public void RestartLevel() => Engine.Scenes.LoadScene(Scene.BuildIndex);

    /// <summary>Leaves the city for the garage.</summary>
    public void BackToGarage() => Engine.Scenes.LoadScene(SceneNumbers.CarSelection);

    private void NextLevel(int level)
    {
        var store = Engine.Store;
        store.Write(ProfileKeys.LevelUnlocked(level), 1);
        store.Write(ProfileKeys.LoadLevel, level);
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
