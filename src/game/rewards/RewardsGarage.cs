using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Rewards;

/// <summary>
/// The garage's rewards: the two video buttons on car 2's lock panel, the daily reward calendar (opened by the
/// free-cash button), the About panel with its links, and the return reminder scheduled at every start.
/// </summary>
public sealed class RewardsGarage
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    private static readonly Color VideoColor = new(0.2f, 0.42f, 0.78f, 0.95f);

    private readonly Scene _scene;
    private readonly SceneObject _canvas;
    private readonly RewardCalendarPanel _calendar;
    private readonly OpenLinks _links;
    private readonly Button _aboutButton;

    private RewardsGarage(Scene scene, SceneObject canvas, RewardCalendarPanel calendar, OpenLinks links, Button aboutButton)
    {
        _scene = scene;
        _canvas = canvas;
        _calendar = calendar;
        _links = links;
        _aboutButton = aboutButton;
    }

    /// <summary>The components and buttons; the panels follow with <see cref="BuildPanels"/>, so they cover every button built in between.</summary>
    /// <param name="unlockVehicle2">Unlocks car 2, for the video that gives it away.</param>
    public static RewardsGarage Build(Scene scene, SceneObject canvas, SceneObject lockPanel2, Action unlockVehicle2)
    {
        var rewards = scene.Create("Rewards");
        var watch = rewards.AddComponent<WatchADVehicle2>();
        watch.Unlock = unlockVehicle2;
        var unlock = rewards.AddComponent<UnlockVeh2>();
        rewards.AddComponent<GetReward>();
        rewards.AddComponent<MobileNotifications>();
        var links = rewards.AddComponent<OpenLinks>();
        var calendar = rewards.AddComponent<RewardCalendarPanel>();
        var freeCash = rewards.AddComponent<FreeCash>();

        // Above car 2's lock panel, so they come and go with it.
        Button(scene, "WatchADVehicle2Button", lockPanel2, "FREE WITH A VIDEO", TopCenter, new Vector2(-185f, -112f), new Vector2(350f, 92f), watch.LoadAd, VideoColor, 34f);
        Button(scene, "UnlockVeh2Button", lockPanel2, "VIDEO, THEN BUY 1000$", TopCenter, new Vector2(185f, -112f), new Vector2(350f, 92f), unlock.UnlockVeh2Now, VideoColor, 32f);

        var freeButton = Button(scene, "FreeCashButton", canvas, "DAILY REWARD", TopLeft, new Vector2(30f, 130f), new Vector2(300f, 84f), calendar.Open, Accent, 34f);
        freeCash.FreeCashButton = freeButton.Object;
        freeButton.Object.Hide();
        // Beside the money, so the column under the reward stays clear of the tuning panel.
        var aboutButton = Button(scene, "AboutButton", canvas, "ABOUT", TopLeft, new Vector2(345f, 30f), new Vector2(290f, 84f), fontSize: 34f);
        return new RewardsGarage(scene, canvas, calendar, links, aboutButton);
    }

    /// <summary>
    /// The calendar and About panels, over everything built so far; Back (Esc, B) closes them first. In
    /// <paramref name="onTop"/>, the panels kept over the others (the first on top), they go first too.
    /// </summary>
    public void BuildPanels(List<SceneObject> closables, List<SceneObject>? onTop = null)
    {
        BuildCalendar(_scene, _canvas, _calendar);
        var about = BuildAbout(_scene, _canvas, _links);
        _aboutButton.OnClick(about.Show);
        closables.Insert(0, about);
        closables.Insert(0, _calendar.Panel!);
        onTop?.InsertRange(0, [_calendar.Panel!, about]);
    }

    private static void BuildCalendar(Scene scene, SceneObject canvas, RewardCalendarPanel calendar)
    {
        var panel = FullScreen(scene, "RewardCalendarPanel", canvas, Dim).Object;
        // Solid, and below the garage's title panel in a 16:9 window.
        var box = Panel(scene, "RewardCalendarBox", panel, Middle, new Vector2(0f, 60f), new Vector2(1580f, 800f), SolidPanelColor, 28f);
        Label(scene, "RewardCalendarTitle", box.Object, "DAILY REWARD", TopCenter, new Vector2(0f, 28f), new Vector2(900f, 80f), 58f, color: Accent);
        Label(scene, "RewardCalendarHint", box.Object, "Claim once a day. Miss a day and the week starts again.", TopCenter, new Vector2(0f, 108f), new Vector2(1300f, 50f), 32f);

        var cards = new Image[RewardCalendar.Days];
        var status = new Text[RewardCalendar.Days];
        var days = RewardCalendar.Of(scene.Engine);
        for (int i = 0; i < RewardCalendar.Days; i++)
        {
            var card = Panel(scene, "RewardDay" + (i + 1), box.Object, Middle, new Vector2(-642f + (i * 214f), -10f), new Vector2(196f, 380f), RewardCalendarPanel.LaterColor, 20f);
            card.Outline = new Color(1f, 1f, 1f, 0.15f);
            Label(scene, "RewardDay" + (i + 1) + "Title", card.Object, "DAY " + (i + 1), TopCenter, new Vector2(0f, 14f), new Vector2(180f, 50f), 36f);
            var picture = Panel(scene, "RewardDay" + (i + 1) + "Picture", card.Object, Middle, new Vector2(0f, -30f), new Vector2(150f, 150f), Color.White, 0f);
            picture.Texture = days.GetDay(i).Picture;
            picture.RaycastTarget = false;
            Label(scene, "RewardDay" + (i + 1) + "Amount", card.Object, RewardCalendar.Amounts[i] + "$", BottomCenter, new Vector2(0f, -78f), new Vector2(180f, 56f), 44f, color: Accent);
            status[i] = Label(scene, "RewardDay" + (i + 1) + "Status", card.Object, "", BottomCenter, new Vector2(0f, -22f), new Vector2(180f, 44f), 28f);
            cards[i] = card;
        }

        calendar.NextText = Label(scene, "RewardCalendarNext", box.Object, "", BottomCenter, new Vector2(0f, -140f), new Vector2(1300f, 56f), 36f);
        calendar.ClaimButton = Button(scene, "RewardClaimButton", box.Object, "CLAIM", BottomCenter, new Vector2(0f, -30f), new Vector2(380f, 100f), calendar.ClaimToday, Accent, 48f);
        Button(scene, "RewardCalendarClose", box.Object, "CLOSE", TopRight, new Vector2(-30f, 30f), new Vector2(220f, 80f), calendar.Close, fontSize: 36f);
        calendar.Panel = panel;
        calendar.DayCards = cards;
        calendar.DayStatus = status;
        panel.Hide();
    }

    private static SceneObject BuildAbout(Scene scene, SceneObject canvas, OpenLinks links)
    {
        var panel = FullScreen(scene, "AboutPanel", canvas, Dim).Object;
        // Solid, and below the garage's title panel in a 16:9 window.
        var box = Panel(scene, "AboutBox", panel, Middle, new Vector2(0f, 70f), new Vector2(900f, 800f), SolidPanelColor, 28f);
        Label(scene, "AboutTitle", box.Object, "ABOUT VELOTRA", TopCenter, new Vector2(0f, 24f), new Vector2(800f, 80f), 56f, color: Accent);
        links.Note = Label(scene, "AboutText", box.Object, "Pages open in your web browser.", TopCenter, new Vector2(0f, 100f), new Vector2(800f, 50f), 32f);
        (string Name, string Caption, Action Open)[] buttons =
        [
            ("PrivacyPolicyButton", "PRIVACY POLICY", links.OpenPrivacyPolicy),
            ("MoreGamesButton", "MORE GAMES", links.OpenMoreGames),
            ("FacebookButton", "FACEBOOK", links.OpenFB),
            ("InstagramButton", "INSTAGRAM", links.OpenInstagram),
            ("YouTubeButton", "YOUTUBE", links.OpenYouTube),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            Button(scene, buttons[i].Name, box.Object, buttons[i].Caption, TopCenter, new Vector2(0f, 160f + (i * 100f)), new Vector2(560f, 88f), buttons[i].Open, fontSize: 38f);
        }

        // CLOSE stands apart from the five links, so it does not read as a sixth one.
        Button(scene, "AboutClose", box.Object, "CLOSE", BottomCenter, new Vector2(0f, -24f), new Vector2(300f, 86f), panel.Hide, fontSize: 38f);
        panel.Hide();
        return panel;
    }
}
