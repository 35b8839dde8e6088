using Velotra.Game.Profile;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>
/// How a shop's buttons look: the choice in effect is marked (a bar under it and a bright rim), and a button
/// or price the player cannot afford is dimmed. The look only follows the state; pressing a dimmed button
/// still goes to its operation, which refuses what cannot be paid. Checked while the shop is shown.
/// </summary>
public sealed class ChoiceLooks : Component, IUpdate
{
    private static readonly Color SelectedRim = new(1f, 1f, 1f, 1f);

    private const float MarkGap = 3f;
    private const float MarkHeight = 5f;

    // The entries point at the buttons of the panel they were built on; a copy starts without any.
    [Copy(CopyRule.Fresh)]
    private readonly List<Entry> _entries = [];

    /// <summary>Marks a button while its choice is the one in effect.</summary>
    public void AddChoice(Button button, Func<bool> selected)
    {
        var mark = Object.Scene.Create(button.Object.Name + "Selected", button.Object).AddComponent<Image>();
        // Just under the button, inside the gap of the tightest grid (the paint swatches' rows), so a mark
        // of the top row never lies on the swatch below it.
        mark.Place(0.5f, 1f, 0f, MarkGap, MathF.Max(button.Size.X * 0.7f, 24f), MarkHeight);
        mark.Color = Accent;
        mark.Rounding = 3f;
        mark.RaycastTarget = false;
        mark.Enabled = false;
        _entries.Add(new Entry(button, null, selected, 0, button.Outline, mark));
    }

    /// <summary>Greys a button (and its caption) out while the balance is below its price; also one marked as a choice.</summary>
    public void AddPrice(Button button, int price)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Button == button)
            {
                _entries[i].Price = price;
                return;
            }
        }

        _entries.Add(new Entry(button, null, null, price, button.Outline, null));
    }

    /// <summary>Dims a price label while the balance is below it.</summary>
    public void AddPrice(Text label, int price) => _entries.Add(new Entry(null, label, null, price, Color.Clear, null));

    public void Update()
    {
        int cash = Engine.Store.Read(ProfileKeys.Cash);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            bool selected = e.Selected?.Invoke() ?? false;
            bool poor = e.Price > 0 && cash < e.Price;
            int state = (selected ? 1 : 0) | (poor ? 2 : 0);
            if (state == e.State)
            {
                continue;
            }

            e.State = state;
            if (e.Button is { } b)
            {
                // Out of reach it cannot be pressed: it is drawn greyed, with its caption, and takes no keyboard focus.
                if (e.Price > 0)
                {
                    b.Interactable = !poor;
                }

                b.Outline = selected ? SelectedRim : e.Outline;
            }
            else if (e.Label is { } t)
            {
                t.Color = poor ? new Color(1f, 1f, 1f, 0.4f) : e.LabelColor;
            }

            if (e.Mark is not null)
            {
                e.Mark.Enabled = selected;
            }
        }
    }

    private sealed class Entry(Button? button, Text? label, Func<bool>? selected, int price, Color outline, Image? mark)
    {
        public Button? Button { get; } = button;

        public Text? Label { get; } = label;

        /// <summary>The caption's own colour, given back when the price is in reach again.</summary>
        public Color LabelColor { get; } = label?.Color ?? Color.White;

        public Func<bool>? Selected { get; } = selected;

        public int Price { get; set; } = price;

        public Color Outline { get; } = outline;

        public Image? Mark { get; } = mark;

        /// <summary>-1 until first shown; bit 1 selected, bit 2 too dear.</summary>
        public int State { get; set; } = -1;
    }
}
