using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// Above an interface scale of 1 the canvas is smaller than the layouts were made for, and the pieces placed
/// straight on it (a panel, a button, a row of them) grow towards each other from their corners. This gives
/// each piece the largest scale, between the 100% look and its full size, at which it overlaps no piece it
/// stays clear of at 100%. Pieces sharing an anchor are a group (a row of buttons in a corner) and shrink
/// together, so a row keeps its spacing; what covers something at 100% on purpose (a panel over the driving
/// screen) is left to cover it.
/// </summary>
internal sealed class PieceFitter
{
    // Each round shrinks a group still overlapping by this much, so the sizes found lie within 3% of the largest.
    private const float Step = 0.97f;
    private const int MaxRounds = 64;

    // Edges touching, or crossing by a rounding, are not an overlap.
    private const float Tolerance = 0.5f;

    private readonly List<Piece> _pieces = [];
    private readonly List<(int Canvas, Vector2 Anchor)> _groupKeys = [];
    private readonly List<float> _groupScale = [];
    private readonly List<bool> _shrink = [];
    private bool[] _clearAtBase = [];

    private struct Piece
    {
        public Widget Widget;
        public int Group;
        public float Fit;
        public bool HasExtent;

        // What the piece and its subtree show, at scale 1, from the piece's top left corner.
        public Vector4 Extent;
        public Vector4 Box;
    }

    public void Fit(List<Canvas> canvases, UiRect root, float userScale)
    {
        _pieces.Clear();
        _groupKeys.Clear();
        _groupScale.Clear();
        for (int c = 0; c < canvases.Count; c++)
        {
            Collect(canvases[c].Object, true, c, root);
        }

        int n = _pieces.Count;
        if (_clearAtBase.Length < n * n)
        {
            _clearAtBase = new bool[n * n];
        }

        // At the 100% look each piece is drawn as at a scale of 1: its sizes shrunk by the player's scale.
        float floor = 1f / userScale;
        Boxes(root, floor, useGroups: false);
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                _clearAtBase[(i * n) + j] = !Overlap(_pieces[i], _pieces[j]);
            }
        }

        for (int round = 0; round < MaxRounds; round++)
        {
            Boxes(root, 1f, useGroups: true);
            _shrink.Clear();
            for (int g = 0; g < _groupScale.Count; g++)
            {
                _shrink.Add(false);
            }

            bool any = false;
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    var a = _pieces[i];
                    var b = _pieces[j];
                    if (a.Group != b.Group && _clearAtBase[(i * n) + j] && Overlap(a, b))
                    {
                        _shrink[a.Group] = _groupScale[a.Group] > floor;
                        _shrink[b.Group] = _groupScale[b.Group] > floor;
                        any = true;
                    }
                }
            }

            bool shrunk = false;
            for (int g = 0; g < _groupScale.Count; g++)
            {
                if (_shrink[g])
                {
                    _groupScale[g] = MathF.Max(_groupScale[g] * Step, floor);
                    shrunk = true;
                }
            }

            if (!any || !shrunk)
            {
                break;
            }
        }

        for (int i = 0; i < n; i++)
        {
            var p = _pieces[i];
            p.Widget.PieceScale = MathF.Min(p.Fit, _groupScale[p.Group]);
        }
    }

    /// <summary>Finds the pieces as the layout will place them: the first widgets laid straight on the canvas.</summary>
    private void Collect(SceneObject o, bool onRoot, int canvas, UiRect root)
    {
        if (FirstWidget(o) is { } w)
        {
            if (onRoot && !w.Stretch)
            {
                AddPiece(o, w, canvas, root);
                return;
            }

            // A layer that fills the canvas places its children straight on the canvas too.
            onRoot = onRoot && w.Stretch && w.Margin == 0f;
        }

        if (!onRoot)
        {
            return;
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Collect(children[i], onRoot, canvas, root);
            }
        }
    }

    private void AddPiece(SceneObject o, Widget w, int canvas, UiRect root)
    {
        int group = _groupKeys.IndexOf((canvas, w.Anchor));
        if (group < 0)
        {
            group = _groupKeys.Count;
            _groupKeys.Add((canvas, w.Anchor));
            _groupScale.Add(1f);
        }

        var rect = w.Layout(root, 1f);
        var extent = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        Extent(o, rect, rect, ref extent);
        _pieces.Add(new Piece
        {
            Widget = w,
            Group = group,
            Fit = MathF.Min(1f, MathF.Min(root.Width / MathF.Max(w.Size.X, 1f), root.Height / MathF.Max(w.Size.Y, 1f))),
            HasExtent = extent.X <= extent.Z,
            Extent = extent,
        });
    }

    /// <summary>The box of what shows in a subtree (transparent holders left out), from the piece's corner.</summary>
    private static void Extent(SceneObject o, UiRect rect, UiRect piece, ref Vector4 extent)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled && !(w is Image { Color.A: 0f } and not Button))
            {
                extent.X = MathF.Min(extent.X, rect.X - piece.X);
                extent.Y = MathF.Min(extent.Y, rect.Y - piece.Y);
                extent.Z = MathF.Max(extent.Z, rect.X + rect.Width - piece.X);
                extent.W = MathF.Max(extent.W, rect.Y + rect.Height - piece.Y);
                break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                var child = children[i];
                var cr = FirstWidget(child) is { } cw ? cw.Layout(rect, 1f) : rect;
                Extent(child, cr, piece, ref extent);
            }
        }
    }

    /// <summary>Works out each piece's box at a scale: the group's (capped by the piece's fit), or one for all.</summary>
    private void Boxes(UiRect root, float scale, bool useGroups)
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            float k = MathF.Min(p.Fit, useGroups ? _groupScale[p.Group] : scale);
            var r = UiSystem.Inside(p.Widget.Layout(root, k), root);
            p.Box = new Vector4(r.X + (k * p.Extent.X), r.Y + (k * p.Extent.Y), r.X + (k * p.Extent.Z), r.Y + (k * p.Extent.W));
            _pieces[i] = p;
        }
    }

    private static bool Overlap(in Piece a, in Piece b) =>
        a.HasExtent && b.HasExtent
        && a.Box.X < b.Box.Z - Tolerance && b.Box.X < a.Box.Z - Tolerance
        && a.Box.Y < b.Box.W - Tolerance && b.Box.Y < a.Box.W - Tolerance;

    private static Widget? FirstWidget(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled)
            {
                return w;
            }
        }

        return null;
    }
}
