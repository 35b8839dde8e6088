using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>The About panel's buttons: each opens one outside page, whose address is a setting.</summary>
[NeedsService(typeof(LinkOpener))]
public sealed class OpenLinks : Component
{
    public void OpenPrivacyPolicy() => Open(Engine.Settings.Links.PrivacyPolicy);

    public void OpenMoreGames() => Open(Engine.Settings.Links.MoreGames);

    public void OpenFB() => Open(Engine.Settings.Links.Facebook);

    public void OpenInstagram() => Open(Engine.Settings.Links.Instagram);

    public void OpenYouTube() => Open(Engine.Settings.Links.YouTube);

    private void Open(string address) => Engine.Services.Get<LinkOpener>().Open(address);
}
