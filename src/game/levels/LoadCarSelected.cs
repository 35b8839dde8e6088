using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// Sets the chosen level up when the gameplay scene starts: shows the level's objects, places a copy of the
/// chosen car at the level's start point and shows the button that leads to the next level.
/// </summary>
public sealed class LoadCarSelected : Component
{
    public SceneObject? Veh1;
    public SceneObject? Veh2;
    public SceneObject? Veh3;
    public SceneObject? Veh4;

    private SceneObject? obj;

    public SceneObject? SpawnPos_Lvl1;
    public SceneObject? SpawnPos_Lvl2;
    public SceneObject? SpawnPos_Lvl3;
    public SceneObject? SpawnPos_Lvl4;
    public SceneObject? SpawnPos_Lvl5;
    public SceneObject? SpawnPos_Lvl6;
    public SceneObject? SpawnPos_Lvl7;
    public SceneObject? SpawnPos_Lvl8;
    public SceneObject? SpawnPos_Lvl9;
    public SceneObject? SpawnPos_Lvl10;
    public SceneObject? SpawnPos_Lvl11;

    public SceneObject? Lvl1_Objects;
    public SceneObject? Lvl2_Objects;
    public SceneObject? Lvl3_Objects;
    public SceneObject? Lvl4_Objects;
    public SceneObject? Lvl5_Objects;
    public SceneObject? Lvl6_Objects;
    public SceneObject? Lvl7_Objects;
    public SceneObject? Lvl8_Objects;
    public SceneObject? Lvl9_Objects;
    public SceneObject? Lvl10_Objects;

    public SceneObject? NextLvlBut_2;
    public SceneObject? NextLvlBut_3;
    public SceneObject? NextLvlBut_4;
    public SceneObject? NextLvlBut_5;
    public SceneObject? NextLvlBut_6;
    public SceneObject? NextLvlBut_7;
    public SceneObject? NextLvlBut_8;
    public SceneObject? NextLvlBut_9;
    public SceneObject? NextLvlBut_10;
    public SceneObject? NextLvlBut_11;

    /// <summary>Shown instead of an empty city when no car or no level can be set up.</summary>
    public SceneObject? NothingToDrivePanel;

    /// <summary>The line on that panel that says what is missing.</summary>
    public SceneObject? NothingToDriveText;

    public const int LastLevel = 11;

    public SceneObject? Template(int car) => car switch
    {
        1 => Veh1,
        2 => Veh2,
        3 => Veh3,
        4 => Veh4,
        _ => null,
    };

    public SceneObject? SpawnPoint(int level) => level switch
    {
        1 => SpawnPos_Lvl1,
        2 => SpawnPos_Lvl2,
        3 => SpawnPos_Lvl3,
        4 => SpawnPos_Lvl4,
        5 => SpawnPos_Lvl5,
        6 => SpawnPos_Lvl6,
        7 => SpawnPos_Lvl7,
        8 => SpawnPos_Lvl8,
        9 => SpawnPos_Lvl9,
        10 => SpawnPos_Lvl10,
        11 => SpawnPos_Lvl11,
        _ => null,
    };

    public SceneObject? LevelObjects(int level) => level switch
    {
        1 => Lvl1_Objects,
        2 => Lvl2_Objects,
        3 => Lvl3_Objects,
        4 => Lvl4_Objects,
        5 => Lvl5_Objects,
        6 => Lvl6_Objects,
        7 => Lvl7_Objects,
        8 => Lvl8_Objects,
        9 => Lvl9_Objects,
        10 => Lvl10_Objects,
        _ => null,
    };

    /// <summary>The button that leads to the given level (2 to 11).</summary>
    public SceneObject? NextLevelButton(int level) => level switch
    {
        2 => NextLvlBut_2,
        3 => NextLvlBut_3,
        4 => NextLvlBut_4,
        5 => NextLvlBut_5,
        6 => NextLvlBut_6,
        7 => NextLvlBut_7,
        8 => NextLvlBut_8,
        9 => NextLvlBut_9,
        10 => NextLvlBut_10,
        11 => NextLvlBut_11,
        _ => null,
    };

    protected override void Start()
    {
        var store = Engine.Store;
        int car = store.Read(ProfileKeys.CarSel);
        var template = Template(car);
        if (template is null)
        {
            SayNothingToDrive("No car chosen");
            return;
        }

        int level = store.Read(ProfileKeys.LoadLevel);
        if (level < 1 || level > LastLevel)
        {
            SayNothingToDrive($"There is no level {level}");
            return;
        }

        LevelObjects(level)?.Show();
        if (level != LastLevel)
        {
            // The last level has no object group, so its finish stands in the open; on any other level
            // it would end that level at the far end of the highway.
            Scene.Find($"Finish_Lvl{LastLevel}")?.Hide();
        }

        var spawn = SpawnPoint(level);
        if (spawn is null)
        {
            return;
        }

        obj = Scene.Instantiate(template, spawn.Position, spawn.Rotation);
        NextLevelButton(level + 1)?.Show();
    }

    private void SayNothingToDrive(string message)
    {
        var text = NothingToDriveText?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = message;
        }

        NothingToDrivePanel?.Show();
    }
}
