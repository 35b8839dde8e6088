using Velotra.Game.Assets;
using Velotra.Platform;
using Canvas = Velotra.Game.Assets.Canvas;

namespace Velotra.Game.Rewards;

/// <summary>The calendar's day pictures: piles of gold coins that grow with the day, a banknote on the last.</summary>
internal static class RewardPictures
{
    private const int Size = 128;
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);
    private static readonly Color GoldEdge = new(0.72f, 0.48f, 0.08f);
    private static readonly Color Note = new(0.3f, 0.72f, 0.36f);

    public static Texture Day(int index)
    {
        var c = new Canvas(Size, Size, Color.Clear);
        int stacks = Math.Min(index + 1, 4);
        int height = 2 + index;
        if (index == RewardCalendar.Days - 1)
        {
            // Day 7: a banknote behind the coins.
            c.FillRect(18, 22, 110, 70, new Color(0.16f, 0.45f, 0.2f));
            c.FillRect(22, 26, 106, 66, Note);
            Coin(c, 64, 46, 14, new Color(0.16f, 0.45f, 0.2f), Note);
        }

        for (int s = 0; s < stacks; s++)
        {
            int x = (Size / 2) + (int)((s - ((stacks - 1) / 2f)) * 28f);
            for (int k = 0; k < height; k++)
            {
                Coin(c, x, Size - 22 - (k * 7), 13, GoldEdge, Gold);
            }
        }

        return c.ToTexture("DailyReward" + (index + 1), repeat: false);
    }

    /// <summary>A coin seen from the side and above: an ellipse with a darker rim.</summary>
    private static void Coin(Canvas c, int cx, int cy, int r, Color edge, Color face)
    {
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                if (x < 0 || y < 0 || x >= c.Width || y >= c.Height)
                {
                    continue;
                }

                float dx = (x - cx) / (float)r;
                float dy = (y - cy) / (r * 0.45f);
                float d = (dx * dx) + (dy * dy);
                if (d <= 1f)
                {
                    c[x, y] = d > 0.6f ? edge : face;
                }
            }
        }
    }
}
