/*
 * Reads the unlock flags once, in Start, and opens the matching rows; a flag set after that shows
 * only when Start runs on a new panel. The LoadLevel1 to LoadLevel11 methods take no argument and
 * pass their fixed number to LoadLevel, which hands the choice on through the store rather than as
 * a parameter of Play.
 */
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// The garage's level list: level 1 is always open, levels 2 to 11 open as their unlock flags are set.
/// A level button stores the level and starts the garage's loading sequence.
/// </summary>
public sealed class SelectLevelPanel : Component
{
    /// <summary>Starts the chosen level's drive (the garage's loading sequence).</summary>
    public Action? Play;

    /// <summary>
    /// Level 1 has no fields here because nothing about its row changes. Any of these may be null:
    /// Start then skips that piece and still updates the rest of the row.
    /// </summary>
    public SceneObject? Level2Button;
    public SceneObject? Level2Text;
    public SceneObject? Level2LockedImage;
    public SceneObject? Level3Button;
    public SceneObject? Level3Text;
    public SceneObject? Level3LockedImage;
    public SceneObject? Level4Button;
    public SceneObject? Level4Text;
    public SceneObject? Level4LockedImage;
    public SceneObject? Level5Button;
    public SceneObject? Level5Text;
    public SceneObject? Level5LockedImage;
    public SceneObject? Level6Button;
    public SceneObject? Level6Text;
    public SceneObject? Level6LockedImage;
    public SceneObject? Level7Button;
    public SceneObject? Level7Text;
    public SceneObject? Level7LockedImage;
    public SceneObject? Level8Button;
    public SceneObject? Level8Text;
    public SceneObject? Level8LockedImage;
    public SceneObject? Level9Button;
    public SceneObject? Level9Text;
    public SceneObject? Level9LockedImage;
    public SceneObject? Level10Button;
    public SceneObject? Level10Text;
    public SceneObject? Level10LockedImage;
    public SceneObject? Level11Button;
    public SceneObject? Level11Text;
    public SceneObject? Level11LockedImage;

    public void LoadLevel1() => LoadLevel(1);

    public void LoadLevel2() => LoadLevel(2);

    public void LoadLevel3() => LoadLevel(3);

    public void LoadLevel4() => LoadLevel(4);

    public void LoadLevel5() => LoadLevel(5);

    public void LoadLevel6() => LoadLevel(6);

    public void LoadLevel7() => LoadLevel(7);

    public void LoadLevel8() => LoadLevel(8);

    public void LoadLevel9() => LoadLevel(9);

    public void LoadLevel10() => LoadLevel(10);

    public void LoadLevel11() => LoadLevel(11);

    protected override void Start()
    {
        // Row order carries the level number, so the rows must stay in ascending order without
        // gaps, starting at level 2.
        var rows = new (SceneObject? Button, SceneObject? Caption, SceneObject? Lock)[]
        {
            (Level2Button, Level2Text, Level2LockedImage),
            (Level3Button, Level3Text, Level3LockedImage),
            (Level4Button, Level4Text, Level4LockedImage),
            (Level5Button, Level5Text, Level5LockedImage),
            (Level6Button, Level6Text, Level6LockedImage),
            (Level7Button, Level7Text, Level7LockedImage),
            (Level8Button, Level8Text, Level8LockedImage),
            (Level9Button, Level9Text, Level9LockedImage),
            (Level10Button, Level10Text, Level10LockedImage),
            (Level11Button, Level11Text, Level11LockedImage),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Index 0 is level 2 and index 9 is level 11.
            int level = i + 2;
            // Only a stored value of exactly 1 opens a row. Any other value leaves the row as it
            // already is, since this loop never locks anything; the locked look has to be in place
            // beforehand.
            if (Engine.Store.Read(ProfileKeys.LevelUnlocked(level)) != 1)
            {
                continue;
            }

            var (button, caption, lockImage) = rows[i];
            var b = button?.GetComponent<Button>();
            if (b is not null)
            {
                b.Interactable = true;
            }

            caption?.SetActive(true);
            lockImage?.SetActive(false);
        }
    }

    private void LoadLevel(int level)
    {
        // Stored before Play is invoked, so whatever Play runs can already read the chosen level.
        // With no Play handler the choice is still stored, but nothing starts.
        Engine.Store.Write(ProfileKeys.LoadLevel, level);
        Play?.Invoke();
    }
}
