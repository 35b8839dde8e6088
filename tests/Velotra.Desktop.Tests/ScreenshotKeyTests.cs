/*
 * Presses the screenshot key on an open window and compares three pictures: the screen before the
 * press, the screen after it, and the PNG written to a temporary folder. The on-screen note has to
 * darken the second, be missing from the third, and be gone from the screen once its time has run
 * out.
 */
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>The screenshot key typed on the real window: the picture is saved, and the player is told on screen.</summary>
public sealed partial class ClickTests
{
    private const ulong F12 = 0xFFC9;

    [Fact]
    public void The_screenshot_key_saves_a_picture_and_says_so_on_screen_for_a_moment_but_not_in_the_picture()
    {
        var folder = Directory.CreateTempSubdirectory("velotra-shots-").FullName;
        try
        {
            var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
            engine.Scenes.Register("White", s =>
            {
                var canvas = s.Create("Canvas");
                canvas.AddComponent<Canvas>();
                // The screen is plain white because nothing can be brighter: whatever the note
                // draws can only darken pixels, which the counts below look for.
                var white = s.Create("White", canvas).AddComponent<Image>();
                white.Stretch = true;
                white.Color = Color.White;
            });
            using var on = OnScreen.Open(engine);
            on.Window.ScreenshotFolder = folder;
            var before = Shown(on.Window);

            on.Pointer.Key(F12, down: true);
            Frames(on.Window, 3);
            on.Pointer.Key(F12, down: false);
            Frames(on.Window, 2);
            var during = Shown(on.Window);

            // The key was held for three frames, so a single file also shows that holding it does
            // not save a picture per frame.
            var saved = Assert.Single(Directory.GetFiles(folder, "*.png"));
            var picture = Picture.ReadPng(saved);
            Assert.True(during.CountChanged(before, 40, brighter: false) > 3000, "nothing on screen says the picture was saved");
            Assert.True(picture.CountChanged(before, 40, brighter: false) < 50, "the note is in the saved picture");

            // Waits in real time, with 0.3 s to spare past the note's duration.
            Thread.Sleep(TimeSpan.FromSeconds(DesktopWindow.NoteSeconds + 0.3));
            Frames(on.Window, 2);
            Assert.True(Shown(on.Window).CountChanged(before, 40, brighter: false) < 50, "the note stays up");
            Assert.Single(Directory.GetFiles(folder, "*.png"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Picture Shown(DesktopWindow window)
    {
        var pixels = window.FramePicture(out int w, out int h);
        return new Picture(w, h, pixels);
    }
}
