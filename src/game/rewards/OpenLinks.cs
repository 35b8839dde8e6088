using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>
/// The About panel's buttons: each opens one outside page, whose address is a setting. When no browser
/// could show it, <see cref="Note"/> says so for a few seconds.
/// </summary>
[NeedsService(typeof(LinkOpener))]
public sealed class OpenLinks : Component
{
    public const string NoBrowser = "No web browser could be opened for that page.";
    public const float NoteSeconds = 5f;

    /// <summary>The panel's line of text that tells the player what happened.</summary>
    public Text? Note;

    private string? _noteText;
    private Color _noteColor;
    private int _shown;

    protected override void OnEnable() => Engine.Services.Get<LinkOpener>().NotOpened += Failed;

    protected override void OnDisable() => Engine.Services.Get<LinkOpener>().NotOpened -= Failed;

    private void Failed(string address)
    {
        if (Note is null)
        {
            return;
        }

        if (_noteText is null)
        {
            _noteText = Note.Value;
            _noteColor = Note.Color;
        }

        Note.Value = NoBrowser;
        Note.Color = new Color(1f, 0.45f, 0.4f);
        StartSequence(PutNoteBack(++_shown));
    }

    private IEnumerator<Wait> PutNoteBack(int shown)
    {
        yield return Wait.For(NoteSeconds);
        if (shown == _shown && Note is not null && _noteText is not null)
        {
            Note.Value = _noteText;
            Note.Color = _noteColor;
        }
    }

    public void OpenPrivacyPolicy() => Open(Engine.Settings.Links.PrivacyPolicy);

    public void OpenMoreGames() => Open(Engine.Settings.Links.MoreGames);

    public void OpenFB() => Open(Engine.Settings.Links.Facebook);

    public void OpenInstagram() => Open(Engine.Settings.Links.Instagram);

    public void OpenYouTube() => Open(Engine.Settings.Links.YouTube);

    private void Open(string address) => Engine.Services.Get<LinkOpener>().Open(address);
}
