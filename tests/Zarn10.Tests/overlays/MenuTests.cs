using SDL;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.game;

namespace Zarn10.Tests.overlays;

/// <summary>The menu driven through a real <see cref="PlayerInput"/>: key events and a virtual
/// gamepad pushed into SDL's queue frame by frame, and the board's mesh and picture read back.</summary>
[Collection("GL")]
public sealed unsafe class MenuTests : IDisposable
{
    /// <summary>One thing the player does in a frame.</summary>
    public enum Move { Up, Down, Left, Right, Enter, Space, PadA, DpadUp, DpadDown, StickUp, StickDown, StickLeft, StickRight }

    const SDL_GamepadAxis X = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, Y = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY;
    static readonly Key[] Keys = [Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Enter, Key.Space];

    readonly GlContext gl;
    readonly Input devices;
    readonly PlayerInput input;
    readonly SDL_JoystickID padId;
    readonly SDL_Joystick* pad;

    public MenuTests(GlContext gl)
    {
        this.gl = gl;
        AudioOut.UseDummyDriver();
        // The tests' hidden window never has focus, and SDL drops gamepad input without it.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        devices = new Input();
        input = new PlayerInput(devices);
        SDL_VirtualJoystickDesc desc;
        SDL3.SDL_INIT_INTERFACE(out desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        padId = SDL3.SDL_AttachVirtualJoystick(&desc);
        Assert.NotEqual(0u, (uint)padId);
        pad = SDL3.SDL_OpenJoystick(padId);
        Assert.True(pad != null, SDL3.SDL_GetError());
        Frame(); // the pad arrives, and whatever an earlier test left in the queue goes
        Assert.True(devices.HasGamepad);
    }

    public void Dispose()
    {
        SDL3.SDL_CloseJoystick(pad);
        SDL3.SDL_DetachVirtualJoystick(padId);
        foreach (var k in Keys) Push(k, false);
        Frame();
        devices.Dispose();
    }

    void Frame() => SdlEvents.Frame(devices);

    static void Push(Key key, bool down) => SdlEvents.Push(key, down);

    void Stick(SDL_GamepadAxis axis, float v) =>
        Assert.True(SDL3.SDL_SetJoystickVirtualAxis(pad, (int)axis, (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767)));

    void Button(SDL_GamepadButton b, bool down) => Assert.True(SDL3.SDL_SetJoystickVirtualButton(pad, (int)b, down));

    void Apply(Move move, bool on)
    {
        switch (move)
        {
            case Move.Up: Push(Key.UpArrow, on); break;
            case Move.Down: Push(Key.DownArrow, on); break;
            case Move.Left: Push(Key.LeftArrow, on); break;
            case Move.Right: Push(Key.RightArrow, on); break;
            case Move.Enter: Push(Key.Enter, on); break;
            case Move.Space: Push(Key.Space, on); break;
            case Move.PadA: Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, on); break;
            case Move.DpadUp: Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, on); break;
            case Move.DpadDown: Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, on); break;
            // SDL's y grows downward.
            case Move.StickUp: Stick(Y, on ? -0.9f : 0); break;
            case Move.StickDown: Stick(Y, on ? 0.9f : 0); break;
            case Move.StickLeft: Stick(X, on ? -0.9f : 0); break;
            case Move.StickRight: Stick(X, on ? 0.9f : 0); break;
        }
    }

    /// <summary>The moves together in one frame of the menu, then a frame with everything let go.</summary>
    void Do(Menu menu, params Move[] moves)
    {
        foreach (var m in moves) Apply(m, true);
        Frame();
        menu.Tick(input);
        foreach (var m in moves) Apply(m, false);
        Frame();
        menu.Tick(input);
    }

    /// <summary>An open menu of two action rows around two value rows, recording every change
    /// by row; the values are fixed texts, so drawing them allocates nothing.</summary>
    static (Menu Menu, List<(int Row, int D)> Changes) Board(GlContext gl, Scene? scene = null)
    {
        var menu = new Menu(gl.Materials.Glow, scene ?? new Scene()) { Foot = "STICK TO CHOOSE - A TO PICK" };
        var changes = new List<(int, int)>();
        bool line = true;
        int level = 1;
        string[] levels = ["BEGINNER", "STANDARD", "EXPERT"];
        menu.Rows.Add(new Menu.Row("DRIVE", null, d => changes.Add((0, d))));
        menu.Rows.Add(new Menu.Row("RACING LINE", () => line ? "ON" : "OFF", d => { changes.Add((1, d)); line = !line; }));
        menu.Rows.Add(new Menu.Row("DRIVER AIDS", () => levels[level], d => { changes.Add((2, d)); level = (level + d + 3) % 3; }));
        menu.Rows.Add(new Menu.Row("RESTART LAP", null, d => changes.Add((3, d))));
        menu.Show(true);
        return (menu, changes);
    }

    /// <summary>Chooses row <paramref name="row"/> of a menu that has row 0 chosen, as the player does: with down.</summary>
    void Choose(Menu menu, int row)
    {
        for (int i = 0; i < row; i++) Do(menu, Move.Down);
        Assert.Equal(row, menu.Selected);
    }

    public static TheoryData<int, Move, int> Steps => new()
    {
        { 0, Move.Up, 3 },
        { 3, Move.Down, 0 },
        { 2, Move.Up, 1 },
        { 1, Move.Down, 2 },
        { 0, Move.DpadUp, 3 },
        { 3, Move.DpadDown, 0 },
        { 0, Move.StickUp, 3 },
        { 3, Move.StickDown, 0 },
        { 1, Move.StickDown, 2 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void UpAndDownMoveTheSelectionAndWrapAtBothEnds(int from, Move move, int to)
    {
        var (menu, changes) = Board(gl);
        Choose(menu, from);
        Do(menu, move);
        Assert.Equal(to, menu.Selected);
        Assert.Empty(changes);
    }

    public static TheoryData<int, Move[], (int, int)[]> Changes => new()
    {
        // The action row: left and right do nothing, every accept control triggers it.
        { 0, [Move.Left], [] },
        { 0, [Move.Right], [] },
        { 0, [Move.StickRight], [] },
        { 0, [Move.Enter], [(0, 1)] },
        { 0, [Move.Space], [(0, 1)] },
        { 0, [Move.PadA], [(0, 1)] },
        { 0, [Move.Right, Move.Enter], [(0, 1)] },
        { 3, [Move.Left, Move.Space], [(3, 1)] },
        // A value row: left -1, right +1, accept +1; a step and an accept together change it once, by the step.
        { 1, [Move.Left], [(1, -1)] },
        { 1, [Move.Right], [(1, 1)] },
        { 1, [Move.StickLeft], [(1, -1)] },
        { 1, [Move.StickRight], [(1, 1)] },
        { 2, [Move.Enter], [(2, 1)] },
        { 2, [Move.PadA], [(2, 1)] },
        { 2, [Move.Left, Move.Enter], [(2, -1)] },
        // Up and down never change a row.
        { 1, [Move.Up], [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void LeftAndRightChangeAValueAndAcceptTriggersTheSelectedRow(int row, Move[] moves, (int, int)[] expected)
    {
        var (menu, changes) = Board(gl);
        Choose(menu, row);
        Do(menu, moves);
        Assert.Equal(expected, changes);
    }

    [Fact]
    public void OnePushOfTheStickChangesAValueOnceAndTheNextOnlyAfterItComesBackToRest()
    {
        var (menu, changes) = Board(gl);
        Choose(menu, 2);
        var level = menu.Rows[2].Value!;
        var seen = new List<string>();
        foreach (float x in new[] { 0.9f, 0.95f, 0.7f, 0.5f, 0.9f, 0.2f, 0.9f, 0.3f, -0.8f, -1f, 0 })
        {
            Stick(X, x);
            Frame();
            menu.Tick(input);
            seen.Add(level());
        }
        Assert.Equal([(2, 1), (2, 1), (2, -1)], changes);
        Assert.Equal(["EXPERT", "EXPERT", "EXPERT", "EXPERT", "EXPERT", "EXPERT", "BEGINNER", "BEGINNER", "EXPERT", "EXPERT", "EXPERT"], seen);
    }

    [Fact]
    public void AClosedMenuTakesNoInputAndARowThatClosesItLeavesTheBoardUndrawn()
    {
        var (menu, changes) = Board(gl);
        menu.Rows[0].Change = d =>
        {
            changes.Add((0, d));
            menu.Show(false);
        };
        Assert.True(menu.Open && menu.board.Shown);
        Do(menu, Move.Enter);
        Assert.Equal([(0, 1)], changes);
        Assert.False(menu.Open || menu.board.Shown);
        Assert.Equal(0, menu.Redraws);
        Assert.Equal(0, menu.mesh.VertexCount);

        Do(menu, Move.Down);
        Do(menu, Move.Enter);
        Assert.Equal(0, menu.Selected);
        Assert.Single(changes);

        // Opening again keeps the selection and the next tick draws.
        menu.Show(true);
        Do(menu, Move.Down);
        Assert.Equal(1, menu.Selected);
        Assert.Equal(1, menu.Redraws);
        Assert.True(menu.mesh.VertexCount > 0);
    }

    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 0, 4)]
    [InlineData(3, 4, 3)]
    public void ARowInsertedKeepsTheChosenRowChosenAndTheBoardShowsIt(int chosen, int place, int selected)
    {
        var (menu, _) = Board(gl);
        Choose(menu, chosen);
        var row = menu.Rows[chosen];
        menu.InsertRow(place, new Menu.Row("CIRCUIT", () => "OVAL", _ => { }));
        Assert.Equal("CIRCUIT", menu.Rows[place].Name);
        Assert.Equal(selected, menu.Selected);
        Assert.Same(row, menu.Rows[menu.Selected]);
        // The next frame draws the taller board with the highlight on the same row.
        int redraws = menu.Redraws;
        menu.Draw();
        Assert.Equal(redraws + 1, menu.Redraws);
        Assert.Subset(Quads(menu.mesh), Laid(row.Name, new Vec3(-0.56f, RowY(5, selected), 0), 0.0048f, 0xFFFFFF, 0));
    }

    [Fact]
    public void TheFirstRowOfAnEmptyMenuIsTheChosenOne()
    {
        var menu = new Menu(gl.Materials.Glow, new Scene());
        menu.InsertRow(0, new Menu.Row("DRIVE", null, _ => { }));
        Assert.Equal(0, menu.Selected);
        menu.InsertRow(0, new Menu.Row("CIRCUIT", () => "OVAL", _ => { }));
        Assert.Equal(1, menu.Selected);
        Assert.Equal("DRIVE", menu.Rows[menu.Selected].Name);
    }

    [Fact]
    public void ANewMenuIsClosedAndHiddenWithItsTitleInTheSceneGiven()
    {
        var scene = new Scene();
        var menu = new Menu(gl.Materials.Glow, scene);
        Assert.False(menu.Open);
        Assert.False(menu.board.Shown);
        Assert.Equal("Menu", menu.board.Name);
        Assert.Equal("Menu", menu.mesh.Name);
        Assert.Same(menu.mesh, menu.board.Mesh);
        Assert.Same(gl.Materials.Glow, menu.board.Material);
        Assert.Contains(menu.board, scene.Roots);
        Assert.DoesNotContain(menu.board, Scene.Main.Roots);
        Assert.Equal(("ZARN10", ""), (menu.Title, menu.Foot));
        Assert.Empty(menu.Rows);
        // An empty menu still draws its plates and title, and ticks without rows.
        menu.Show(true);
        menu.Tick(input);
        Assert.True(menu.mesh.VertexCount > 0);
    }

    // ---- The board's geometry ----

    /// <summary>Every quad of a mesh as its four corners, to 0.1 mm, and its colour.</summary>
    static HashSet<string> Quads(Mesh mesh)
    {
        var set = new HashSet<string>();
        var p = mesh.Points;
        for (int q = 0; q + 3 < p.Length; q += 4)
            set.Add(Quad(p.Slice(q, 4), mesh.Colours[q]));
        return set;
    }

    static string Quad(ReadOnlySpan<Vec3> corners, Rgba colour)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in corners) text.Append($"{MathF.Round(c.X, 4):F4} {MathF.Round(c.Y, 4):F4} {MathF.Round(c.Z, 4):F4};");
        return text.Append(colour).ToString();
    }

    /// <summary>The quads of the text laid alone.</summary>
    static HashSet<string> Laid(string text, Vec3 at, float dot, int colour, float align)
    {
        var pile = new MeshPile();
        BlockText.Add(pile, text, at, dot, Zarn.Hex(colour), align);
        return Quads(pile.Build("text"));
    }

    // Where row i of n lies on the board.
    static float RowY(int n, int i) => n * 0.062f * 0.5f + 0.06f - 0.045f - i * 0.062f;

    public static TheoryData<int> Selected => new() { 0, 1, 2, 3 };

    /// <summary>Where the text laid alone begins and ends across the board.</summary>
    static (float Left, float Right) Across(string text, Vec3 at, float align)
    {
        var pile = new MeshPile();
        BlockText.Add(pile, text, at, 0.0048f, Zarn.Hex(0xFFFFFF), align);
        return (pile.points.Min(p => p.X), pile.points.Max(p => p.X));
    }

    // The longest name a circuit may have, chosen between its arrows, stands a blank clear of the
    // row's own name (a letter's gap and a blank's width, 7 dots); one character more runs into it.
    [Theory]
    [InlineData(Zarn10.Core.CircuitFile.LongestName, true)]
    [InlineData(Zarn10.Core.CircuitFile.LongestName + 1, false)]
    public void TheLongestCircuitNameShowsBesideTheRowsNameABlankApart(int length, bool fits)
    {
        string name = new('W', length);
        var menu = new Menu(gl.Materials.Glow, new Scene());
        menu.Rows.Add(new Menu.Row("CIRCUIT", () => name, _ => { }));
        menu.Show(true);
        menu.Draw();
        var board = Quads(menu.mesh);
        var label = new Vec3(-0.56f, RowY(1, 0), 0);
        var value = new Vec3(0.56f, RowY(1, 0), 0);
        Assert.Subset(board, Laid("CIRCUIT", label, 0.0048f, 0xFFFFFF, 0));
        Assert.Subset(board, Laid("< " + name + " >", value, 0.0048f, 0xFFFFFF, 1));

        float gap = Across("< " + name + " >", value, 1).Left - Across("CIRCUIT", label, 0).Right;
        Assert.Equal(fits, gap >= 7 * 0.0048f);
    }

    [Theory]
    [MemberData(nameof(Selected))]
    public void OnlyTheSelectedRowShowsItsValueBetweenArrowsInWhite(int at)
    {
        var (menu, _) = Board(gl);
        Choose(menu, at);
        menu.Draw();
        var board = Quads(menu.mesh);
        for (int i = 0; i < menu.Rows.Count; i++)
        {
            var row = menu.Rows[i];
            int ink = i == at ? 0xFFFFFF : 0xB9C0C8;
            Assert.Subset(board, Laid(row.Name, new Vec3(-0.56f, RowY(4, i), 0), 0.0048f, ink, 0));
            if (row.Value == null) continue;
            var value = new Vec3(0.56f, RowY(4, i), 0);
            var arrowed = Laid("< " + row.Value() + " >", value, 0.0048f, ink, 1);
            var bare = Laid(row.Value(), value, 0.0048f, ink, 1);
            if (i == at) Assert.Subset(board, arrowed);
            else
            {
                Assert.Subset(board, bare);
                Assert.False(arrowed.IsSubsetOf(board), $"row {i} shows arrows while row {at} is selected");
            }
        }
        Assert.Subset(board, Laid("ZARN10", new Vec3(0, RowY(4, 0) + 0.065f, 0), 0.009f, 0xF4F4EE, 0.5f));
        Assert.Subset(board, Laid(menu.Foot, new Vec3(0, -0.045f - 0.184f, 0), 0.0033f, 0x8A939D, 0.5f));
    }

    [Fact]
    public void AFixedRowShowsItsValueWithoutArrowsAndNoInputReachesIt()
    {
        var (menu, changes) = Board(gl);
        menu.Rows[1].Fixed = true;
        Choose(menu, 1);
        Do(menu, Move.Left);
        Do(menu, Move.Right);
        Do(menu, Move.Enter);
        Assert.Empty(changes);
        menu.Draw();
        var board = Quads(menu.mesh);
        var value = new Vec3(0.56f, RowY(4, 1), 0);
        Assert.Subset(board, Laid(menu.Rows[1].Value!(), value, 0.0048f, 0xFFFFFF, 1));
        Assert.False(Laid("< " + menu.Rows[1].Value!() + " >", value, 0.0048f, 0xFFFFFF, 1).IsSubsetOf(board));
    }

    [Theory]
    [MemberData(nameof(Selected))]
    public void TheRedHighlightSpansTheSelectedRowsTextAndNoOtherRow(int at)
    {
        var (menu, _) = Board(gl);
        Choose(menu, at);
        menu.Draw();
        var p = menu.mesh.Points;
        var c = menu.mesh.Colours;
        var red = Zarn.Hex(0xC9242C);
        float low = float.MaxValue, high = float.MinValue;
        int highlights = 0;
        for (int q = 0; q < p.Length; q += 4)
        {
            float width = MathF.Abs(p[q + 2].X - p[q].X);
            if (c[q] != red || MathF.Abs(width - 1.18f) > 1e-4f) continue;
            highlights++;
            (low, high) = (MathF.Min(p[q].Y, p[q + 1].Y), MathF.Max(p[q].Y, p[q + 1].Y));
            // Behind the text, in front of the backing.
            Assert.Equal(0.002f, p[q].Z);
        }
        Assert.Equal(1, highlights);
        int white = 0;
        for (int q = 0; q < p.Length; q += 4)
        {
            float bottom = MathF.Min(p[q].Y, p[q + 1].Y), top = MathF.Max(p[q].Y, p[q + 1].Y);
            if (c[q] == Zarn.Hex(0xFFFFFF))
            {
                white++;
                Assert.InRange(bottom, low, high);
                Assert.InRange(top, low, high);
            }
            else if (c[q] == Zarn.Hex(0xB9C0C8))
                Assert.True(top <= low || bottom >= high, $"a grey quad from {bottom} to {top} reaches into the highlight");
        }
        Assert.True(white > 20, $"{white} white quads");
    }

    [Fact]
    public void TheBackingIsBehindEverythingAndHoldsAllButTheAccentBarAboveIt()
    {
        var (menu, _) = Board(gl);
        menu.Draw();
        var p = menu.mesh.Points;
        var c = menu.mesh.Colours;
        float h = 0.184f;
        // The first quad is the backing; all the rest lie in front of it.
        Assert.Equal(Zarn.Hex(0x161A20), c[0]);
        Assert.Equal(0.004f, p[0].Z);
        Assert.Equal(-0.62f, menu.mesh.Bounds.Min.X, 1e-6f);
        Assert.Equal(-0.07f - h, menu.mesh.Bounds.Min.Y, 1e-6f);
        // The red bar over the title rises 5 mm above the backing's top edge.
        Assert.Equal(h + 0.125f, menu.mesh.Bounds.Max.Y, 1e-6f);
        for (int v = 4; v < p.Length; v++)
        {
            Assert.True(p[v].Z < 0.004f);
            Assert.InRange(p[v].X, -0.62f, 0.62f);
            Assert.InRange(p[v].Y, -0.07f - h, c[v] == Zarn.Hex(0xC9242C) ? h + 0.125f : h + 0.12f);
        }
        // The normal faces the eyes, which look along +z.
        Assert.All(menu.mesh.Normals.ToArray(), n => Assert.Equal(new Vec3(0, 0, -1), n));
    }

    // ---- When the board is rebuilt ----

    static readonly Bounds Untouched = Bounds.FromMinMax(new Vec3(-9), new Vec3(-8));

    /// <summary>Whether <paramref name="change"/> and a draw refill the mesh: every refill
    /// recomputes the bounds, so a planted box survives only a draw that leaves the mesh alone.</summary>
    static bool Refills(Menu menu, Action change)
    {
        menu.Draw();
        menu.mesh.Bounds = Untouched;
        change();
        menu.Draw();
        return !menu.mesh.Bounds.Equals(Untouched);
    }

    public static TheoryData<string, bool> Edits => new()
    {
        { "nothing", false },
        { "a value", true },
        { "the selection", true },
        { "the title", true },
        { "the footer", true },
        { "reopening", true },
        { "closing", false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void TheBoardIsRebuiltOnlyWhenWhatItShowsChangesOrOnOpening(string edit, bool rebuilt)
    {
        var (menu, _) = Board(gl);
        Action change = edit switch
        {
            "a value" => () => menu.Rows[1].Change(1),
            "the selection" => () => Choose(menu, 2),
            "the title" => () => menu.Title = "ZARN10 PAUSED",
            "the footer" => () => menu.Foot = "",
            "reopening" => () =>
            {
                menu.Show(false);
                menu.Show(true);
            },
            "closing" => () => menu.Show(false),
            _ => () => { },
        };
        Assert.Equal(rebuilt, Refills(menu, change));
        Assert.Equal(rebuilt, menu.mesh.Bounds.Max.X > 0.6f);
    }

    [Fact]
    public void TheMeshIsRefilledInPlaceAndNeverReplaced()
    {
        var (menu, _) = Board(gl);
        var mesh = menu.mesh;
        int live = Mesh.Live;
        for (int i = 0; i < 20; i++) Do(menu, Move.Down);
        Assert.Same(mesh, menu.board.Mesh);
        Assert.Same(mesh, menu.mesh);
        Assert.Equal(live, Mesh.Live);
    }

    [Fact]
    public void FramesAllocateNothingWhetherOrNotTheBoardIsRebuilt()
    {
        var (menu, _) = Board(gl);
        // Both values of every row once, so the text, the pile and the mesh have grown to them.
        for (int i = 0; i < 6; i++)
        {
            menu.Rows[1].Change(1);
            menu.Rows[2].Change(1);
            menu.Draw();
        }
        menu.Tick(input);
        int redraws = menu.Redraws;
        // Nothing to rebuild: the text is made in a buffer of the menu's own and compared in place.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++) menu.Draw();
        }));
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++) menu.Tick(input);
        }));
        Assert.Equal(redraws, menu.Redraws);

        // A rebuild copies the text into what is shown and refills the mesh and its pile in place.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                menu.Rows[1].Change(1);
                menu.Draw();
            }
        }));
        Assert.True(menu.Redraws >= redraws + 10, $"{menu.Redraws - redraws} rebuilds");
    }

    // ---- Placing ----

    public static TheoryData<Vec3, float, float, Vec3> Placings => new()
    {
        // eyes, heading and pitch in degrees, where the board lands
        { Vec3.Zero, 0, 0, new Vec3(0, 0.1f, 1.5f) },
        { new Vec3(1, 2, 3), 90, 0, new Vec3(2.5f, 2.1f, 3) },
        { new Vec3(1, 2, 3), 180, 0, new Vec3(1, 2.1f, 1.5f) },
        { new Vec3(-4, 1, 0), -90, 0, new Vec3(-5.5f, 1.1f, 0) },
        // Looking straight down: ahead is -y, and "up" on the board points north.
        { Vec3.Zero, 0, 90, new Vec3(0, -1.5f, 0.1f) },
    };

    // The foot of the board, in the world, for a board of that many rows placed ahead of the origin.
    float Foot(int rows)
    {
        var menu = new Menu(gl.Materials.Glow, new Scene()) { Foot = "STICK TO CHOOSE" };
        for (int i = 0; i < rows; i++) menu.Rows.Add(new Menu.Row("ROW " + i, null, _ => { }));
        menu.Show(true);
        menu.Draw();
        menu.Place(Vec3.Zero, Quat.Identity);
        float lowest = float.MaxValue;
        foreach (var p in menu.mesh.Points) lowest = MathF.Min(lowest, p.Y);
        return menu.board.Position.Y + lowest;
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    public void ABoardOfMoreThanTwelveRowsRisesSoItsFootClimbsAboveTheWheel(int rows)
    {
        // Each row more adds half a row below the middle and lifts the board a whole row.
        Assert.Equal(Foot(12) + (rows - 12) * 0.031f, Foot(rows), 1e-4f);
        // Fewer rows are not pulled down: the board keeps its place and grows shorter.
        Assert.True(Foot(4) > Foot(12));
    }

    [Theory]
    [MemberData(nameof(Placings))]
    public void PlaceSetsTheBoard1_5mAheadAnd0_1mUpAlongTheFacingTurnedToTheEyes(Vec3 eyes, float heading, float pitch, Vec3 expected)
    {
        var (menu, _) = Board(gl);
        var facing = Rotations.Euler(pitch, heading, 0);
        menu.Place(eyes, facing);
        Assert.True(Vec3.Distance(expected, menu.board.Position) < 1e-5f, $"{menu.board.Position}");
        Assert.True(Quat.Dot(facing, menu.board.Rotation) > 0.99999f);
        // The board's text faces -z: toward the eyes.
        var front = Vec3.Transform(-Vec3.UnitZ, menu.board.Rotation);
        Assert.True(Vec3.Dot(front, Vec3.Normalize(eyes - menu.board.Position)) > 0.99f);
    }

    // The seat facing north, the head a metre up and pitched 5 degrees down, as on the flat screen.
    [Theory]
    [InlineData(70, 1.6f, false)]
    [InlineData(40, 1.6f, true)]
    [InlineData(70, 0.55f, true)]
    [InlineData(20, 0.5f, true)]
    public void SeenThroughTheViewABoardThatFitsKeepsItsPlaceAndOneThatDoesNotIsBroughtInside(float fieldOfView, float aspect, bool moved)
    {
        var scene = new Scene();
        var (menu, _) = Board(gl, scene);
        menu.Draw();
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = fieldOfView, Aspect = aspect };
        menu.Place(head.Position, Quat.Identity);
        var own = menu.board.Position;

        menu.Place(head.Position, Quat.Identity, camera);
        Assert.Equal(moved, Vec3.Distance(own, menu.board.Position) > 1e-4f || menu.board.LocalScale != Vec3.One);
        var (low, high) = GlContext.OnScreen(camera, menu.board);
        Assert.InRange(low.X, -1, 1);
        Assert.InRange(low.Y, -1, 1);
        Assert.InRange(high.X, -1, 1);
        Assert.InRange(high.Y, -1, 1);
        // Still facing the eyes, and never raised above its own place.
        Assert.Equal(Quat.Identity, menu.board.Rotation);
        Assert.True(menu.board.Position.Y <= own.Y + 1e-5f);
    }

    // The CONTROLS page's twenty rows in the flat cockpit view: risen clear of the car, its title
    // would leave the top of the view, so the board is made smaller and its foot stays put.
    [Fact]
    public void ABoardTooTallForTheViewAboveItsFootIsMadeSmallerAboutItsFoot()
    {
        var scene = new Scene();
        var menu = new Menu(gl.Materials.Glow, scene) { Foot = "ARROWS TO CHOOSE" };
        for (int i = 0; i < 20; i++) menu.Rows.Add(new Menu.Row("ROW " + i, null, _ => { }));
        menu.Show(true);
        menu.Draw();
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 70, Aspect = 1.6f };
        float FootOf()
        {
            float lowest = float.MaxValue;
            foreach (var p in menu.mesh.Points) lowest = MathF.Min(lowest, p.Y * menu.board.LocalScale.Y);
            return menu.board.Position.Y + lowest;
        }
        menu.Place(head.Position, Quat.Identity);
        float own = FootOf();
        menu.Place(head.Position, Quat.Identity, camera);
        Assert.True(menu.board.LocalScale.X < 0.95f, $"scale {menu.board.LocalScale.X}");
        Assert.Equal(own, FootOf(), 2e-3f);
        var (low, high) = GlContext.OnScreen(camera, menu.board);
        Assert.InRange(high.Y, 0.9f, 1);
        Assert.InRange(low.Y, -1, high.Y);
    }

    // ---- The picture ----

    const int Width = 1280, Height = 800;

    static string Folder
    {
        get
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    [Fact]
    public void AnOpenBoardShowsLightTextOnItsDarkPlate()
    {
        GlContext.Daylight();
        var scene = new Scene();
        var (menu, _) = Board(gl, scene);
        menu.Foot = "STICK TO CHOOSE - A TO PICK - MENU TO CLOSE";
        Choose(menu, 1);
        // The flat-screen cockpit view: the head pitched 5 degrees down, 70 degrees high.
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 70, ClearColour = Zarn.Hex(0xCBE6F5).ToVector() };
        menu.Place(head.Position, head.Rotation);
        menu.Draw();

        string path = Path.Combine(Folder, "menu.png");
        using (var capture = new Capture(gl.Window, Width, Height))
            capture.Save(gl.Renderer, camera, path);
        var png = PngFile.Read(path);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        // The plate: the dark backing's extent in the picture.
        static bool Dark((int R, int G, int B) c) => Math.Abs(c.R - 0x16) < 6 && Math.Abs(c.G - 0x1A) < 6 && Math.Abs(c.B - 0x20) < 6;
        int left = Width, right = 0, top = Height, bottom = 0, dark = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Dark(png[x, y]))
                {
                    dark++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
        Assert.True(dark > 60_000, $"{dark} plate pixels");
        // Centred across the view.
        Assert.InRange((left + right) / 2, Width / 2 - 4, Width / 2 + 4);

        // The dark plate from under the red bar to its foot in the board's own metres, as rows of the
        // picture (it faces the eye squarely).
        float boardTop = 0.184f + 0.115f, boardBottom = -0.07f - 0.184f;
        int Row(float yOnBoard) => top + (int)MathF.Round((boardTop - yOnBoard) / (boardTop - boardBottom) * (bottom - top));
        static bool Light((int R, int G, int B) c) => c.R > 0x80 && c.G > 0x80 && c.B > 0x80;
        int LightIn(float y0, float y1)
        {
            int n = 0;
            for (int y = Row(y1); y <= Row(y0); y++)
                for (int x = left; x <= right; x++)
                    if (Light(png[x, y])) n++;
            return n;
        }
        // The title, each row's line and the footer each carry light text: at this distance a row's
        // letter square is under 2 pixels wide, and "DRIVE" lights about 200 of them.
        float rowDot = 0.0048f;
        Assert.True(LightIn(0.184f + 0.02f, 0.184f + 0.02f + 7 * 0.009f) > 600, "no title");
        for (int i = 0; i < 4; i++)
        {
            float y = RowY(4, i);
            Assert.True(LightIn(y, y + 7 * rowDot) > 100, $"no text on row {i}");
        }
        Assert.True(LightIn(-0.045f - 0.184f, -0.045f - 0.184f + 7 * 0.0033f) > 120, "no footer");
        // The highlight shows red behind the selected row and behind no other.
        static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 60 && c.B < 70;
        int RedIn(float y0, float y1)
        {
            int n = 0;
            for (int y = Row(y1); y <= Row(y0); y++)
                for (int x = left; x <= right; x++)
                    if (Red(png[x, y])) n++;
            return n;
        }
        for (int i = 0; i < 4; i++)
        {
            int red = RedIn(RowY(4, i), RowY(4, i) + 0.03f);
            if (i == menu.Selected) Assert.True(red > 3000, $"{red} highlight pixels");
            else Assert.True(red < 20, $"{red} red pixels on row {i}");
        }
        // Around the plate and the red bar along its top there is only sky.
        static bool Sky((int R, int G, int B) c) => Math.Abs(c.R - 0xCB) < 6 && Math.Abs(c.G - 0xE6) < 6 && Math.Abs(c.B - 0xF5) < 6;
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4)
                if (x < left - 2 || x > right + 2 || y < top - 8 || y > bottom + 2)
                    Assert.True(Sky(png[x, y]), $"{png[x, y]} at {x}, {y}");
    }
}
