namespace Platform.Text;

/// <summary>
/// Packs rectangles into rows ("shelves") as tall as the tallest rectangle that opened them. Every rectangle
/// keeps <see cref="Padding"/> empty pixels to every neighbour and the edge, so filtering never bleeds between
/// glyphs. Growing the area keeps every placement; new width extends the shelves, new height makes room below.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int padding)
{
    private readonly List<Shelf> _shelves = [];

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public int Padding { get; } = padding;

    public bool TryPack(int w, int h, out int x, out int y)
    {
        int slotW = w + Padding;
        int slotH = h + Padding;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf s = _shelves[i];
            if (s.Height >= slotH && s.NextX + slotW <= Width && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            int top = _shelves.Count == 0 ? Padding : _shelves[^1].Y + _shelves[^1].Height;
            if (Padding + slotW > Width || top + slotH > Height)
            {
                x = y = 0;
                return false;
            }

            _shelves.Add(new Shelf { Y = top, Height = slotH, NextX = Padding });
            best = _shelves.Count - 1;
        }

        Shelf shelf = _shelves[best];
        x = shelf.NextX;
        y = shelf.Y;
        shelf.NextX += slotW;
        _shelves[best] = shelf;
        return true;
    }

    public void Grow(int newWidth, int newHeight)
    {
        Width = Math.Max(Width, newWidth);
        Height = Math.Max(Height, newHeight);
    }

    private struct Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }
}
