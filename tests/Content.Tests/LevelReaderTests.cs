/*
 * Checks how LevelReader turns level text into a plan, or into errors and warnings that name a
 * place as file:line:column. Most tests append objects to the shared Board text, or replace a
 * piece of it, and pass it to Read, which uses a registry whose kinds build empty objects. Errors
 * leave the result without a plan and make PlanOrThrow throw, while warnings let the level
 * through. The theories take their rows from the TheoryData properties, each row pairing a text
 * with the message expected for it. The registry also serves the tests of the builder.
 */
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Tests;

public class LevelReaderTests
{
    // Every kind available, building an empty object, so the reader's checks can be tested before the templates exist.
    internal static readonly KindRegistry AllAvailable = new(GameKinds.All().Select(k =>
        new KindSpec(k.Name, k.Summary, k.Cells, k.Settings, c => new PlacedPiece(new SceneObject(k.Name))) { Check = k.Check }));

    private const string Board = """
        title: Test
        teaches: Nothing.
        map: |
          #######
          #P.a.b#
          #.E.k.#
          #.d.C.#
          #######
        objects:
        """;

    /// <summary>
    /// The fixed file name is what puts 'test.yaml' in front of the expected messages.
    /// </summary>
    private static LevelReadResult Read(string text) => LevelReader.Read(text, "test.yaml", AllAvailable);

    [Fact]
    public void A_good_level_reads_with_its_settings_and_defaults()
    {
        // The blank line that opens the appended text supplies the line end missing after
        // 'objects:'.
        var result = Read(Board + """

              - kind: enemy
                at: E
                element: water
                patrol: [a, b]
                sight: { rays: 5 }
              - kind: key
                at: k
                color: Red
              - kind: door
                at: d
                color: Red
                iron: true
              - kind: chest
                at: C
            """);
        Assert.True(result.Ok, string.Join("\n", result.Messages));
        // No warning is due: the objects and the patrol use all six anchors, the Red door has a
        // Red key, and there is a chest.
        Assert.Empty(result.Warnings);
        var plan = result.Plan!;
        Assert.Equal("Test", plan.Title);
        Assert.Equal((7, 5), (plan.Map.Width, plan.Map.Depth));
        var enemy = plan.Objects[0];
        // The file says 'water', and the plan holds the declared spelling.
        Assert.Equal("Water", enemy.Settings.Text("element"));
        Assert.True(enemy.Settings.Bool("canMove"));
        // The enemy does not set standPause, speed or canMove, so these are defaults. In the same
        // way 'sight' gives only rays, and its angle is filled in with 45.
        Assert.Equal(2f, enemy.Settings.Number("standPause"));
        Assert.Equal(2.4f, enemy.Settings.Number("speed"));
        Assert.Equal(5, enemy.Settings.Group("sight").Integer("rays"));
        Assert.Equal(45f, enemy.Settings.Group("sight").Number("angle"));
        Assert.Equal(["a", "b"], enemy.Settings.List("patrol").Select(p => p.Value));
        Assert.True(plan.Objects[2].Settings.Bool("iron"));
        // A key without a colour is Simple.
        Assert.Equal("Simple", Read(Board + "\n  - kind: key\n    at: k\n  - kind: chest\n    at: C\n").Plan!.Objects[0].Settings.Text("color"));
    }

    /// <summary>
    /// The second text of a row is a part of the message, so it may stop early or leave out the
    /// place. An unknown key is reported where the key stands, as 12:5 for 'colour', and a bad
    /// value where the value stands, as 12:12 for 'Purple'. Something missing has no place of its
    /// own, so it is reported at the object's first key, as 10:5 for a pickup without 'element'.
    /// For a bad entry in a list the place is the entry: 'q' in '[a, q]' is 13:17.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        // YAML itself.
        { "title: [unclosed\n", "test.yaml:2:1: not valid YAML" },
        { Board + "\n  - kind: chest\n   at: C\n", "test.yaml:11:4: not valid YAML: While parsing a block collection" },
        { Board + "\n  - kind: enemy\n    at: E\n    sight: { rays: 6, angle: 30\n  - kind: chest\n    at: C\n", "test.yaml:12:23: not valid YAML: the structure breaks here" },
        { "", "test.yaml:1:1: the file is empty" },
        { "- a\n- b\n", "test.yaml:1:1: a level file is a mapping" },
        // Top-level keys.
        { Board.Replace("title: Test", "titel: Test", StringComparison.Ordinal), "test.yaml:1:1: unknown key 'titel'; did you mean 'title'?" },
        { Board.Replace("title: Test\n", string.Empty, StringComparison.Ordinal), "the level has no 'title'" },
        { "title: A\nteaches: B\nmap: \"#P#\"\n", "test.yaml:3:6: write the map as a literal block" },
        { Board.Replace("teaches: Nothing.", "teaches: Nothing.\nchapter: Lava", StringComparison.Ordinal), "test.yaml:3:10: 'chapter' cannot be 'Lava' (use one of Vault, Garden, Forge, Ice)" },
        // The map.
        { Board.Replace("#P.a.b#", "#..a.b#", StringComparison.Ordinal) + "\n  - kind: chest\n    at: C\n", "the map has no player spawn" },
        { Board.Replace("#.d.C.#", "#Pd.C.#", StringComparison.Ordinal), "test.yaml:7:4: a second player spawn" },
        { Board.Replace("#.E.k.#", "#.E.k%#", StringComparison.Ordinal), "test.yaml:6:8: unknown map character '%'" },
        // Objects and kinds.
        { Board + "\n  - kind: dragon\n    at: C\n", "test.yaml:10:11: unknown kind 'dragon'" },
        { Board + "\n  - kind: chets\n    at: C\n", "unknown kind 'chets'; did you mean 'chest'?" },
        { Board + "\n  - at: C\n", "test.yaml:10:5: the object has no 'kind'" },
        { Board + "\n  - kind: chest\n", "test.yaml:10:5: the chest has no 'at'" },
        { Board + "\n  - kind: chest\n    at: Z\n", "test.yaml:11:9: anchor 'Z' is not drawn in the map" },
        { Board + "\n  - kind: chest\n    at: P\n", "test.yaml:11:9: 'P' is the player's spawn" },
        { Board + "\n  - kind: chest\n    at: C\n  - kind: key\n    at: C\n", "test.yaml:13:9: anchor 'C' already places the chest" },
        // Settings.
        { Board + "\n  - kind: key\n    at: k\n    colour: Red\n", "test.yaml:12:5: unknown setting 'colour' for a key; did you mean 'color'?" },
        { Board + "\n  - kind: key\n    at: k\n    color: Purple\n", "test.yaml:12:12: 'color' cannot be 'Purple'" },
        { Board + "\n  - kind: pickup\n    at: k\n", "test.yaml:10:5: the pickup needs 'element'" },
        { Board + "\n  - kind: door\n    at: d\n    open: maybe\n", "test.yaml:12:11: 'open' must be true or false; found 'maybe'" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, b]\n    standPause: 99\n", "test.yaml:14:17: 'standPause' is 99, out of range: a number from 0 to 30" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, b]\n    standPause: soon\n", "test.yaml:14:17: 'standPause' must be a number from 0 to 30; found 'soon'" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a]\n", "test.yaml:13:13: 'patrol' has 1 entries" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, q]\n", "test.yaml:13:17: anchor 'q' is not drawn in the map" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n", "test.yaml:10:5: the enemy at 'E' moves, so it needs 'patrol" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, b]\n    sight: { rayz: 4 }\n", "test.yaml:14:14: unknown setting 'rayz' in 'sight'; did you mean 'rays'?" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, b]\n    sight: { rays: 2.5 }\n", "test.yaml:14:20: 'rays' must be a whole number from 1 to 32; found '2.5'" },
        // Links between objects.
        { Board + "\n  - kind: button\n    at: a\n    traps: [wall1]\n", "test.yaml:12:13: the button at 'a' names 'wall1' in 'traps', but no trap has that name" },
        { Board + "\n  - kind: key\n    at: k\n    name: wall1\n  - kind: button\n    at: a\n    traps: wall1\n", "test.yaml:15:12: the button at 'a' names 'wall1' in 'traps', which is the key 'wall1', not a trap" },
        { Board + "\n  - kind: key\n    at: k\n    name: x\n  - kind: chest\n    at: C\n    name: x\n", "test.yaml:15:11: the name 'x' is already used by the key 'x' at line 10" },
        { Board + "\n  - kind: trap\n    at: a\n    type: Hole\n    armed: true\n", "test.yaml:13:12: a hole starts closed" },
        { Board + "\n  - kind: chest\n    at: C\n  - kind: chest\n    at: k\n", "test.yaml:12:5: a second chest (the first is at line 10)" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_name_the_place_and_the_fault(string text, string expected)
    {
        var result = Read(text);
        Assert.False(result.Ok);
        Assert.Null(result.Plan);
        // One matching error is enough, since a broken text may cause further faults.
        Assert.Contains(result.Errors, e => e.ToString().Contains(expected, StringComparison.Ordinal));
        // The exception has to carry the same message as the result, because a caller of
        // PlanOrThrow may see nothing else.
        var ex = Assert.Throws<LevelFileException>(result.PlanOrThrow);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> HostileFiles => new()
    {
        // 50,000 levels of nesting overflowed the stack of the document builder.
        { "deep", "title: " + new string('[', 50_000) + new string(']', 50_000) + "\n", "test.yaml:1:71: not valid YAML: lists and mappings are nested more than 64 deep here" },
        { "deep mappings", "title: " + string.Concat(Enumerable.Repeat("{a: ", 5_000)) + "b" + new string('}', 5_000) + "\n", "test.yaml:1:260: not valid YAML: lists and mappings are nested more than 64 deep" },
        // A 4 MB map: one long row and many short ones once asked for a grid of terabytes.
        { "huge map", "title: T\nteaches: N.\nmap: |\n  " + new string('#', 2_000_000) + "\n" + string.Concat(Enumerable.Repeat("  #P#\n", 300_000)), "test.yaml:68:3: the map is 2000000 × 300001 cells" },
        // A 2 MB word is quoted in part, in the reader's messages and in the spelling suggestions.
        { "long word", Board + "\n  - kind: " + new string('x', 2_000_000) + "\n    at: a\n", "test.yaml:10:11: unknown kind 'xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx... (2000000 characters)'" },
        { "long value", Board + "\n  - kind: key\n    at: k\n    color: " + new string('q', 2_000_000) + "\n", "test.yaml:12:12: 'color' cannot be 'qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq... (2000000 characters)'" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_are_faults_with_a_place_not_crashes(string what, string text, string expected)
    {
        var result = Read(text);
        Assert.False(result.Ok, what);
        // Each error is cut to 300 characters, so a failure of this test stays readable with texts
        // of millions of characters.
        var shown = string.Join("\n", result.Errors.Select(static e => e.ToString()[..Math.Min(300, e.ToString().Length)]));
        var error = result.Errors.FirstOrDefault(e => e.ToString().Contains(expected, StringComparison.Ordinal));
        // The expected error must also carry a line, so a fault without a place fails here.
        Assert.True(error.Line > 0, $"{what}:\n{shown}");
        // Holds for every error, not just the expected one: a message may quote the file but must
        // not grow with it.
        Assert.All(result.Errors, e => Assert.True(e.Message.Length < 700, $"{what}: a message of {e.Message.Length} characters"));
    }

    [Fact]
    public void A_required_setting_with_a_bad_value_is_named_once_not_also_as_missing()
    {
        var result = Read(Board + "\n  - kind: pickup\n    at: a\n    element: Fyre\n  - kind: chest\n    at: C\n");
        // The setting is present but wrong, so the message that the pickup needs 'element' must
        // not come as well.
        var error = Assert.Single(result.Errors);
        Assert.Contains("'element' cannot be 'Fyre'; did you mean 'Fire'?", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The chest row closes the four sides of C with walls but leaves two open cells at its
    /// corners, so a way past a corner between two walls does not count as reachable. The end b of
    /// the last row is cut off in the same way. A warning about one value stands at that value, as
    /// 13:17 for b, while the missing chest has no place and names just the file.
    /// </summary>
    public static TheoryData<string, string> Warnings => new()
    {
        { Board + "\n  - kind: door\n    at: d\n    color: Blue\n  - kind: chest\n    at: C\n", "test.yaml:12:12: warning: the door at 'd' is Blue, but the level has no Blue key" },
        { Board + "\n  - kind: chest\n    at: C\n", "test.yaml:6:7: warning: anchor 'k' is drawn in the map but nothing uses it" },
        { Board + "\n  - kind: key\n    at: k\n", "test.yaml: warning: the level has no chest" },
        { Board + "\n  - kind: enemy\n    at: E\n    element: Fire\n    canMove: false\n    patrol: [a, b]\n  - kind: chest\n    at: C\n", "test.yaml:14:13: warning: the enemy at 'E' has canMove false" },
        { Board.Replace("#.d.C.#", "#.d#C##", StringComparison.Ordinal).Replace("#.E.k.#", "#.E.#.#", StringComparison.Ordinal) + "\n  - kind: chest\n    at: C\n", "test.yaml:10:5: warning: the chest cannot be reached from the spawn 'P'" },
        { Board.Replace("#P.a.b#", "#P.a#b#", StringComparison.Ordinal).Replace("#.E.k.#", "#.E.k##", StringComparison.Ordinal) + "\n  - kind: enemy\n    at: E\n    element: Fire\n    patrol: [a, b]\n  - kind: chest\n    at: C\n", "test.yaml:13:17: warning: the enemy at 'E' cannot walk to its patrol end 'b'" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Warnings_do_not_stop_a_level(string text, string expected)
    {
        var result = Read(text);
        // A warning leaves the result Ok, so the level can still be built.
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Contains(result.Warnings, w => w.ToString().Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_door_that_starts_open_needs_no_key()
    {
        // The level has a Blue door and no key at all, which would bring a warning if the door
        // started closed.
        var result = Read(Board + "\n  - kind: door\n    at: d\n    color: Blue\n    open: true\n  - kind: chest\n    at: C\n");
        Assert.DoesNotContain(result.Warnings, w => w.Message.Contains("key", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once()
    {
        var result = Read(Board + "\n  - kind: key\n    at: k\n    colour: Red\n  - kind: dragon\n    at: a\n  - kind: chest\n    at: Q\n");
        // The three faults are the setting 'colour', the kind 'dragon' and the anchor 'Q', so
        // reading goes on after a broken object.
        Assert.Equal(3, result.Errors.Count);
        // The object at a has an unknown kind, but its anchor still counts as used. Otherwise one
        // mistake would bring a second message.
        Assert.DoesNotContain(result.Warnings, w => w.Message.Contains("anchor 'a'", StringComparison.Ordinal));
        // The lines are sorted first, so the test does not depend on the order in which the checks
        // report.
        Assert.Equal([12, 13, 16], result.Errors.Select(e => e.Line).Order());
    }

    [Fact]
    public void A_kind_without_its_templates_is_refused_by_name()
    {
        // The kind is known but has null in place of a build step, and the last argument gives the
        // reason that the message repeats.
        var kinds = AllAvailable.With(new KindSpec("chest", "the chest", CellUse.One, [], null, "the chest needs the board templates"));
        var result = LevelReader.Read(Board + "\n  - kind: chest\n    at: C\n", "test.yaml", kinds);
        var error = Assert.Single(result.Errors);
        Assert.Equal("test.yaml:10:11: kind 'chest' is not available yet: the chest needs the board templates", error.ToString());
    }

    [Theory]
    [InlineData(40, 64, null)]
    [InlineData(41, 10, "test.yaml:6:43: the map is 41 × 10 cells; a board is at most 40 columns wide and 64 rows deep")]
    [InlineData(12, 65, "test.yaml:68:3: the map is 12 × 65 cells")]
    public void Boards_up_to_40_by_64_read_and_a_bigger_one_is_named_at_its_first_cell_too_many(int width, int depth, string? expected)
    {
        // The spawn row is the third, so a too-wide board is found on its first over-long row, not its first row.
        var rows = Enumerable.Range(0, depth).Select(r => r == 2 ? "P" + new string('.', width - 1) : new string('.', r < 2 ? Math.Min(width, 40) : width));
        var result = Read($"title: A\nteaches: B\nmap: |\n  {string.Join("\n  ", rows)}\n");
        if (expected is null)
        {
            // The largest board has no objects, which brings a warning about the chest but no
            // error.
            Assert.True(result.Ok, string.Join("\n", result.Messages));
            Assert.Equal((width, depth), (result.Plan!.Map.Width, result.Plan.Map.Depth));
        }
        else
        {
            Assert.StartsWith(expected, Assert.Single(result.Errors).ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_chapter_is_read_in_any_case_and_a_level_without_one_keeps_the_vault_look()
    {
        // A level that names no chapter gets Vault as its default.
        Assert.Equal(Chapter.Vault, Read(Board + "\n  - kind: chest\n    at: C\n").Plan!.Chapter);
        var ice = Read(Board.Replace("teaches: Nothing.", "teaches: Nothing.\nchapter: ice", StringComparison.Ordinal) + "\n  - kind: chest\n    at: C\n");
        Assert.Equal(Chapter.Ice, ice.Plan!.Chapter);
    }

    [Fact]
    public void Map_faults_point_into_the_map_whatever_its_indentation()
    {
        // The map is indented by six here, not two, so the '%' in map column 1 must be reported at
        // file column 8. A place worked out from a fixed indentation would be wrong.
        var text = "title: A\nteaches: B\nmap: |\n      ###\n      #P#\n      #%#\n";
        var error = Assert.Single(Read(text).Errors);
        Assert.Equal((6, 8), (error.Line, error.Column));
    }

    [Fact]
    public void A_missing_file_is_a_fault_not_an_exception()
    {
        // The folder name is a new GUID, so neither the folder nor the file exists. ReadFile must
        // turn the failed read into one error of the result, so that a caller handles it like a
        // fault in the text.
        var result = LevelReader.ReadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.yaml"));
        Assert.False(result.Ok);
        Assert.Contains("cannot read the file", Assert.Single(result.Errors).Message, StringComparison.Ordinal);
    }
}
