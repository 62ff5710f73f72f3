using System.Globalization;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The in-game menu: a board of block letters floating in front of the eyes, with a title, one
/// line per row and a footer. A row either shows a value that left and right change or is an
/// action that accept triggers. The board is one mesh, rebuilt only when what it shows changes.
/// </summary>
public sealed class Menu
{
    /// <summary>One line of the menu.</summary>
    public sealed class Row
    {
        public string Name = "";
        /// <summary>The current value as text; none for an action row.</summary>
        public Func<string>? Value;
        /// <summary>Takes -1 or +1 from left and right, +1 from accept.</summary>
        public Action<int> Change = static _ => { };

        public Row() { }

        public Row(string name, Func<string>? value, Action<int> change)
        {
            Name = name;
            Value = value;
            Change = change;
        }
    }

    const float Line = 0.062f, RowDot = 0.0048f;
    static readonly Rgba Backing = Zarn.Hex(0x161A20), Accent = Zarn.Hex(0xC9242C), TitleInk = Zarn.Hex(0xF4F4EE),
        Chosen = Zarn.Hex(0xFFFFFF), Plain = Zarn.Hex(0xB9C0C8), FootInk = Zarn.Hex(0x8A939D);

    public readonly List<Row> Rows = new();
    internal readonly Node board;
    internal readonly Mesh mesh;
    internal readonly MeshPile pile;
    internal int at;
    /// <summary>The content key of what the board shows now; none until drawn or after opening.</summary>
    internal string? drawn;

    public bool Open { get; private set; }
    public string Title = "ZARN10";
    public string Foot = "";

    // This frame's key, built in place, and where each value row's text sits in it.
    char[] key = new char[128];
    int keyLength;
    int[] valueStart = new int[16], valueEnd = new int[16];
    // The selected row's value between its arrows.
    char[] arrowed = new char[32];

    /// <summary>An empty, closed menu drawn with <paramref name="glow"/>; its board hangs in
    /// <paramref name="scene"/>.</summary>
    public Menu(Material glow, Scene scene)
    {
        mesh = new Mesh("Menu");
        pile = new MeshPile();
        board = new Node("Menu", scene: scene) { Mesh = mesh, Material = glow, Shown = false };
    }

    /// <summary>Opens or closes the menu; an opened board is always drawn afresh.</summary>
    public void Show(bool on)
    {
        Open = on;
        board.Shown = on;
        if (on) drawn = null;
    }

    /// <summary>One frame of input while open: up and down choose a row, left and right change its
    /// value, accept triggers it.</summary>
    public void Tick(PlayerInput input)
    {
        if (!Open) return;
        var (x, y) = input.MenuStep();
        int n = Rows.Count;
        if (n > 0)
        {
            if (y != 0) at = (at + n - y) % n;
            var row = Rows[at];
            if (x != 0 && row.Value != null) row.Change(x);
            else if (input.Accept) row.Change(1);
        }
        // A row may have closed the menu.
        if (Open) Draw();
    }

    /// <summary>Brings the board up to date; when nothing it shows has changed this only builds
    /// and compares the key.</summary>
    public void Draw()
    {
        MakeKey();
        var now = key.AsSpan(0, keyLength);
        if (drawn != null && now.SequenceEqual(drawn)) return;
        drawn = new string(now);
        Rebuild();
    }

    // The selection in decimal, the title, the footer and every row's value, joined.
    void MakeKey()
    {
        int n = Rows.Count;
        if (valueStart.Length < n)
        {
            valueStart = new int[Math.Max(n, valueStart.Length * 2)];
            valueEnd = new int[valueStart.Length];
        }
        keyLength = 0;
        at.TryFormat(Room(11), out int written, default, CultureInfo.InvariantCulture);
        keyLength += written;
        Append(Title);
        Append(Foot);
        for (int i = 0; i < n; i++)
        {
            var value = Rows[i].Value;
            valueStart[i] = keyLength;
            if (value != null) Append(value());
            valueEnd[i] = keyLength;
        }
    }

    void Append(string text)
    {
        text.AsSpan().CopyTo(Room(text.Length));
        keyLength += text.Length;
    }

    /// <summary>The key buffer after what it holds, grown to take at least <paramref name="length"/> more.</summary>
    Span<char> Room(int length)
    {
        if (key.Length < keyLength + length) Array.Resize(ref key, Math.Max(keyLength + length, key.Length * 2));
        return key.AsSpan(keyLength, length);
    }

    void Rebuild()
    {
        pile.Clear();
        int n = Rows.Count;
        // Half the height of the list, plus a margin.
        float h = n * Line * 0.5f + 0.06f;
        BlockText.Plate(pile, -0.62f, 0.62f, -0.07f - h, h + 0.12f, 0.004f, Backing);
        BlockText.Plate(pile, -0.62f, 0.62f, h + 0.115f, h + 0.125f, 0.002f, Accent);
        BlockText.Add(pile, Title, new Vec3(0, h + 0.02f, 0), 0.009f, TitleInk, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var row = Rows[i];
            float y = h - 0.045f - i * Line;
            bool chosen = i == at;
            if (chosen) BlockText.Plate(pile, -0.59f, 0.59f, y - 0.012f, y + Line - 0.016f, 0.002f, Accent);
            var ink = chosen ? Chosen : Plain;
            BlockText.Add(pile, row.Name, new Vec3(-0.56f, y, 0), RowDot, ink);
            if (row.Value == null) continue;
            var text = key.AsSpan(valueStart[i], valueEnd[i] - valueStart[i]);
            BlockText.Add(pile, chosen ? Arrowed(text) : text, new Vec3(0.56f, y, 0), RowDot, ink, 1);
        }
        BlockText.Add(pile, Foot, new Vec3(0, -0.045f - h, 0), 0.0033f, FootInk, 0.5f);
        pile.Build("Menu", mesh);
    }

    /// <summary>"&lt; " + text + " &gt;", in a buffer of the menu's own.</summary>
    ReadOnlySpan<char> Arrowed(ReadOnlySpan<char> text)
    {
        int length = text.Length + 4;
        if (arrowed.Length < length) arrowed = new char[Math.Max(length, arrowed.Length * 2)];
        arrowed[0] = '<';
        arrowed[1] = ' ';
        text.CopyTo(arrowed.AsSpan(2));
        arrowed[length - 2] = ' ';
        arrowed[length - 1] = '>';
        return arrowed.AsSpan(0, length);
    }

    /// <summary>Puts the board 1.5 m ahead of the eyes and 0.1 m up, both along
    /// <paramref name="facing"/>, turned to face them. A board of more than twelve rows rises by
    /// a row for each row more, so its foot climbs clear of the car's nose and steering wheel
    /// instead of sinking behind them.</summary>
    public void Place(Vec3 eyes, Quat facing)
    {
        float lift = 0.1f + Math.Max(0, Rows.Count - 12) * Line;
        board.Position = eyes + Vec3.Transform(new Vec3(0, lift, 1.5f), facing);
        board.Rotation = facing;
    }
}
