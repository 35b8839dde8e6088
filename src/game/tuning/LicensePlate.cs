using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The licence plate text: typed by the player, stored under "licensepl" and written onto the 3D text of
/// the plate object, the first active object tagged "LicensePlate" (a car's plate set: its front and rear
/// plates). While <see cref="menu"/> is set the plate is looked up and refreshed every frame, so a car
/// copied into view later shows the text from its first frame on.
/// </summary>
public sealed class LicensePlate : Component, IUpdate
{
    public static readonly StringKey Key = ProfileKeys.LicensePl;
    public const string Tag = "LicensePlate";

    private readonly List<Text3D> _texts = [];

    public TextInput? user_input;
    public SceneObject? LicensePlateObj;
    public string licensepl = "";
    public bool menu;

    public void SetLicense()
    {
        if (LicensePlateObj is null)
        {
            return;
        }

        string text = WellFormedText.Of(user_input?.Value ?? "");
        if (user_input is not null && user_input.Value != text)
        {
            user_input.Value = text;
        }

        SetText(LicensePlateObj, text);
        licensepl = text;
        Engine.Store.Write(Key, text);
    }

    public void Update()
    {
        if (!menu)
        {
            return;
        }

        LicensePlateObj = Scene.FindWithTag(Tag);
        if (LicensePlateObj is not null)
        {
            SetText(LicensePlateObj, licensepl);
        }
    }

    protected override void Start()
    {
        licensepl = Engine.Store.Read(Key);

        // The field opens on the plate in use: Enter, Esc or SET on an untouched field keeps it.
        if (user_input is not null && user_input.Value.Length == 0)
        {
            user_input.Value = licensepl;
        }

        LicensePlateObj = Scene.FindWithTag(Tag);
        if (LicensePlateObj is not null)
        {
            SetText(LicensePlateObj, licensepl);
        }
    }

    /// <summary>Sets every 3D text part of the plate object (its front and rear plates).</summary>
    private void SetText(SceneObject plate, string text)
    {
        _texts.Clear();
        plate.GetComponentsInChildren(_texts);
        for (int i = 0; i < _texts.Count; i++)
        {
            _texts[i].Text = text;
        }

        _texts.Clear();
    }
}
