/*
 * Checks how the presence of sound is decided from three injected inputs, the card listing, a file
 * test and an environment lookup, so that no case depends on the sound setup of the machine
 * running it.
 */
namespace Velotra.Desktop.Tests;

public class SoundHardwareTests
{
    private const string Card = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 31\n";

    [Theory]
    [InlineData(Card, null, null, true)]
    [InlineData("--- no soundcards ---\n", null, null, false)]
    [InlineData(null, null, null, false)]
    [InlineData("", "/run/user/1000", null, false)]
    [InlineData(null, "/run/user/1000", "pulse/native", true)]
    [InlineData(null, "/run/user/1000", "pipewire-0", true)]
    [InlineData("--- no soundcards ---\n", "/run/user/1000", "pipewire-0", true)]
    public void Sound_is_there_with_a_card_or_a_sound_server(string? cards, string? runtime, string? socket, bool present)
    {
        // With "/run/user/1000" and "pulse/native" the one path that exists is
        // /run/user/1000/pulse/native; a null here makes the file test fail for every real path.
        string? made = runtime is null || socket is null ? null : Path.Combine(runtime, socket);
        Assert.Equal(present, SoundHardware.Present(cards, p => p == made, name => name == "XDG_RUNTIME_DIR" ? runtime : null));
    }

    [Theory]
    [InlineData("PULSE_SERVER", "tcp:localhost")]
    [InlineData("VELOTRA_SOUND", "1")]
    public void A_named_sound_server_or_the_switch_counts_without_a_card(string variable, string value)
    {
        Assert.True(SoundHardware.Present(null, _ => false, name => name == variable ? value : null));
    }
}
