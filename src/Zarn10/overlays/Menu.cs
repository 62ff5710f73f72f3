using System.Numerics;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The in-game menu: a board of block letters floating in front of the eyes, with a title, one
/// line per row and a footer. A row either shows a value that left and right change or is an
/// action that accept triggers. The rows come in pages: the main one, and others a row turns to,
/// each with a title of its own. The board is one mesh, rebuilt only when what it shows changes.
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
        /// <summary>A value to read that nothing changes: no arrows, and no input reaches it.</summary>
        public bool Fixed;
        /// <summary>What accept does when it is not what right does: a value row that is also an action.</summary>
        public Action? Pick;

        public Row() { }

        public Row(string name, Func<string>? value, Action<int> change)
        {
            Name = name;
            Value = value;
            Change = change;
        }
    }

    /// <summary>The numbers 0 to 10 as the rows of 0-to-10 settings show them, made once.</summary>
    public static readonly string[] Numbers = [.. Enumerable.Range(0, 11).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    const float Line = 0.062f, RowDot = 0.0048f;
    // The plate, its stripe and its title: the game's icon is drawn in them too.
    internal static readonly Rgba Backing = Zarn.Hex(0x161A20), Accent = Zarn.Hex(0xC9242C), TitleInk = Zarn.Hex(0xF4F4EE);
    static readonly Rgba Chosen = Zarn.Hex(0xFFFFFF), Plain = Zarn.Hex(0xB9C0C8), FootInk = Zarn.Hex(0x8A939D);

    /// <summary>A page of rows under a title, and the row chosen on it.</summary>
    public sealed class Page(string title)
    {
        public string Title = title;
        public readonly List<Row> Rows = new();
        internal int At;
    }

    /// <summary>The page the menu opens on.</summary>
    public readonly Page Main = new("ZARN10");
    Page page;

    /// <summary>The rows of the page shown.</summary>
    public List<Row> Rows => page.Rows;
    internal readonly Node board;
    internal readonly Mesh mesh;
    internal readonly MeshPile pile;

    /// <summary>The page shown: the main one unless a row has turned to another.</summary>
    public Page Shown => page;

    /// <summary>The chosen row of the page shown, counted from 0.</summary>
    public int Selected => page.At;

    /// <summary>Board rebuilds so far.</summary>
    internal int Redraws => key.Changes;

    public bool Open { get; private set; }
    /// <summary>The title of the page shown.</summary>
    public string Title { get => page.Title; set => page.Title = value; }
    public string Foot = "";

    // What the board shows: the selection, the title, the footer, then each row's value (empty
    // for an action row), one part each.
    readonly ChangingText key = new(128, 19);
    const int FirstValue = 3;
    // The selected row's value between its arrows.
    char[] arrowed = new char[32];

    /// <summary>An empty, closed menu drawn with <paramref name="glow"/>; its board hangs in
    /// <paramref name="scene"/>.</summary>
    public Menu(Material glow, Scene scene)
    {
        mesh = new Mesh("Menu");
        pile = new MeshPile();
        board = new Node("Menu", scene: scene) { Mesh = mesh, Material = glow, Shown = false };
        page = Main;
    }

    /// <summary>Opens or closes the menu; an opened board is always drawn afresh. A closed menu
    /// opens again on its main page.</summary>
    public void Show(bool on)
    {
        Open = on;
        board.Shown = on;
        if (on) key.Forget();
        else page = Main;
    }

    /// <summary>Shows <paramref name="to"/>, on its first row.</summary>
    public void Turn(Page to)
    {
        page = to;
        to.At = 0;
        key.Forget();
    }

    /// <summary>Back to the main page, on the row it was left on; false when it is shown already.</summary>
    public bool Back()
    {
        if (page == Main) return false;
        page = Main;
        key.Forget();
        return true;
    }

    /// <summary>One frame of input while open: up and down choose a row, left and right change its
    /// value, accept triggers it.</summary>
    public void Tick(PlayerInput input)
    {
        if (!Open) return;
        var (x, y) = input.MenuStep();
        var shown = page;
        int n = shown.Rows.Count;
        if (n > 0)
        {
            if (y != 0) shown.At = (shown.At + n - y) % n;
            var row = shown.Rows[shown.At];
            if (!row.Fixed)
            {
                if (x != 0 && row.Value != null) row.Change(x);
                else if (input.Accept)
                {
                    if (row.Pick != null) row.Pick();
                    else row.Change(1);
                }
            }
        }
        // A row may have closed the menu.
        if (Open) Draw();
    }

    // Rows ask for their values every frame the menu is open: each name is put in capitals once.
    readonly Dictionary<string, string> capitals = new(StringComparer.Ordinal);

    /// <summary>The name in capitals, made the first time it is asked for.</summary>
    public string Capitals(string name)
    {
        if (!capitals.TryGetValue(name, out var upper))
            capitals[name] = upper = name.ToUpperInvariant();
        return upper;
    }

    /// <summary>Puts <paramref name="row"/> at <paramref name="place"/> on the main page; the chosen row stays chosen.</summary>
    public void InsertRow(int place, Row row)
    {
        bool chosen = Main.At < Main.Rows.Count;
        Main.Rows.Insert(place, row);
        if (chosen && Main.At >= place) Main.At++;
    }

    /// <summary>Brings the board up to date; when nothing it shows has changed this only makes
    /// and compares its text.</summary>
    public void Draw()
    {
        key.Clear();
        // The page is part of what is shown: two pages may share a title and a choice.
        key.Append(page == Main ? 0 : 1);
        key.Append(page.At);
        key.EndPart();
        key.Append(Title);
        key.EndPart();
        key.Append(Foot);
        key.EndPart();
        foreach (var row in Rows)
        {
            if (row.Value != null) key.Append(row.Value());
            key.EndPart();
        }
        if (key.Take()) Rebuild();
    }

    void Rebuild()
    {
        pile.Clear();
        int n = Rows.Count;
        float h = Half;
        BlockText.Plate(pile, -0.62f, 0.62f, Bottom, h + 0.12f, 0.004f, Backing);
        BlockText.Plate(pile, -0.62f, 0.62f, h + 0.115f, h + 0.125f, 0.002f, Accent);
        BlockText.Add(pile, key.Part(1), new Vec3(0, h + 0.02f, 0), 0.009f, TitleInk, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var row = Rows[i];
            float y = h - 0.045f - i * Line;
            bool chosen = i == page.At;
            if (chosen) BlockText.Plate(pile, -0.59f, 0.59f, y - 0.012f, y + Line - 0.016f, 0.002f, Accent);
            var ink = chosen ? Chosen : Plain;
            BlockText.Add(pile, row.Name, new Vec3(-0.56f, y, 0), RowDot, ink);
            if (row.Value == null) continue;
            var text = key.Part(FirstValue + i);
            BlockText.Add(pile, chosen && !row.Fixed ? Arrowed(text) : text, new Vec3(0.56f, y, 0), RowDot, ink, 1);
        }
        BlockText.Add(pile, key.Part(2), new Vec3(0, -0.045f - h, 0), 0.0033f, FootInk, 0.5f);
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
    /// instead of sinking behind them. Seen through <paramref name="view"/>, a board whose title
    /// would reach out of the top of the view is made smaller about its foot, which stays clear
    /// of the car; one too wide or too tall for the view is made smaller and moved inside it, so
    /// every row can be read in any window shape. Runs every frame the menu is open: allocates
    /// nothing.</summary>
    public void Place(Vec3 eyes, Quat facing, Camera? view = null)
    {
        float lift = 0.1f + Math.Max(0, Rows.Count - 12) * Line;
        float drop = 0, scale = 1;
        if (view != null) Fit(view.ViewProjection(), eyes, facing, lift, ref drop, ref scale);
        board.Position = Middle(eyes, facing, lift - drop, scale);
        board.Rotation = facing;
        // Its layers keep their depth apart however small it is made: a window's depth buffer may have 16 bits.
        board.LocalScale = new Vec3(scale, scale, 1);
    }

    // How far inside the view's edges the board keeps, in its -1..1 measure: only just, since a board
    // moved down in the cockpit sinks its foot behind the car's nose.
    const float Room = 0.985f;

    // Half the height of the rows, plus a margin; the board's own corners below and above its
    // middle: its backing and the accent bar over the title.
    float Half => Rows.Count * Line * 0.5f + 0.06f;
    float Bottom => -0.07f - Half;

    // The board's middle at that height and scale: made smaller, it keeps its foot where it was.
    Vec3 Middle(Vec3 eyes, Quat facing, float height, float scale) =>
        eyes + Vec3.Transform(new Vec3(0, height + Bottom * (1 - scale), 1.5f), facing);

    void Fit(in Matrix4x4 viewProjection, Vec3 eyes, Quat facing, float lift, ref float drop, ref float scale)
    {
        float bottom = Bottom, top = Half + 0.125f;
        for (int tries = 0; tries < 12; tries++)
        {
            var centre = Middle(eyes, facing, lift - drop, scale);
            if (!Extent(viewProjection, centre, facing, scale, bottom, top, out var low, out var high)) return;
            if (low.X >= -Room && low.Y >= -Room && high.X <= Room && high.Y <= Room) return;
            float tall = high.Y - low.Y, wide = high.X - low.X;
            float shrink = MathF.Min(2 * Room / tall, 2 * Room / wide);
            // Only the title reaches out, above: smaller about the foot, which stays where it is.
            if (shrink >= 1 && high.Y > Room && low.Y >= -Room && low.Y < Room) shrink = (Room - low.Y) / tall;
            if (shrink < 1)
            {
                scale *= shrink * 0.99f;
                continue;
            }
            // It would fit: lower (or raise) it by the part that reaches out, in metres on the board.
            float metres = (top - bottom) * scale / tall;
            if (high.Y > Room) drop += (high.Y - Room) * metres * 1.01f;
            else if (low.Y < -Room) drop -= (-Room - low.Y) * metres * 1.01f;
            else return;
        }
    }

    // The board's extent in the view, from its four corners; false when one is behind the eyes.
    static bool Extent(in Matrix4x4 viewProjection, Vec3 centre, Quat facing, float scale, float bottom, float top,
        out Vector2 low, out Vector2 high)
    {
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vec3((corner & 1) == 0 ? -0.62f : 0.62f, (corner & 2) == 0 ? bottom : top, 0) * scale;
            if (!Camera.Project(viewProjection, centre + Vec3.Transform(local, facing), out var at)) return false;
            low = Vector2.Min(low, at);
            high = Vector2.Max(high, at);
        }
        return true;
    }
}
