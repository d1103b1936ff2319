using YamlDotNet.RepresentationModel;

namespace ElementHeist.Content.Loading;

/// <summary>
/// Reads a level file (YAML) and checks everything a level needs before it may be built: the keys, the map, each
/// object's kind and settings, and the links between objects. Every fault names its line and column.
/// </summary>
/// <remarks>
/// One file per pass: parsing the YAML and reading its nodes (<c>LevelReader.Yaml.cs</c>), the map, objects and
/// tutorial sections (<c>LevelReader.Sections.cs</c>), setting values and their defaults
/// (<c>LevelReader.Values.cs</c>), links between objects (<c>LevelReader.Links.cs</c>), what can be reached from
/// the spawn (<c>LevelReader.Reach.cs</c>) and "did you mean" suggestions (<c>LevelReader.Spelling.cs</c>).
/// </remarks>
public static partial class LevelReader
{
    /// <summary>Widest board, in cells; a board wider or deeper than the screen shows gets a camera that follows the player.</summary>
    public const int MaxWidth = 40;

    /// <summary>Deepest board, in cells.</summary>
    public const int MaxDepth = 64;

    /// <summary>Deepest nesting of lists and mappings a level file may have; the format needs four.</summary>
    public const int MaxNesting = 64;

    private static readonly string[] TopKeys = ["title", "teaches", "intro", "chapter", "map", "objects", "tutorial"];
    private static readonly SettingSpec ChapterSetting = SettingSpec.Choice<Chapter>("chapter", Chapter.Vault, "the chapter's look");
    private static readonly string[] CommonKeys = ["kind", "at", "name"];

    private static readonly SettingSpec TutorialHint = SettingSpec.Text("hint", 60, true, "the first hint shown");
    private static readonly SettingSpec TutorialTargets = SettingSpec.Anchors("targets", 1, 3, "what the pointer follows at each step");

    /// <summary>Reads a level from its text; <paramref name="file"/> names it in messages.</summary>
    public static LevelReadResult Read(string text, string file, KindRegistry? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        kinds ??= KindRegistry.Default;
        var faults = new LevelErrors(file);
        var plan = new Reading(text, faults, kinds).Run();
        return new LevelReadResult(file, faults.Any ? null : plan, faults);
    }

    /// <summary>Reads a level file from disk; a missing or unreadable file is a fault, not an exception.</summary>
    public static LevelReadResult ReadFile(string path, KindRegistry? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ReadText(path, out var text) is { } fault)
        {
            var faults = new LevelErrors(path);
            faults.Add($"cannot read the file: {fault}");
            return new LevelReadResult(path, null, faults);
        }

        return Read(text, path, kinds);
    }

    /// <summary>Largest level file read; a board at its largest with every object is far below it.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Reads a file of a levels folder; only a regular file of a sane size (a pipe or a device must not hang or fill the memory).</summary>
    internal static string? ReadText(string path, out string text)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            text = "";
            return "no file named";
        }

        return Engine.Services.GuardedFile.TryReadText(path, MaxFileBytes, out text);
    }

    internal static SourceSpot SpotOf(YamlNode node) => new((int)node.Start.Line, (int)node.Start.Column);

    private sealed partial class Reading(string text, LevelErrors faults, KindRegistry kinds)
    {
        private readonly List<(char Anchor, SourceSpot Spot)> _anchorUses = [];
        private readonly Dictionary<char, ObjectPlan> _placedAt = [];
        private readonly Dictionary<char, SourceSpot> _mapSpots = [];
        private BoardMap? _map;

        public LevelPlan? Run()
        {
            var root = Parse();
            if (root is null)
            {
                return null;
            }

            if (root is not YamlMappingNode top)
            {
                faults.Add(SpotOf(root), "a level file is a mapping of keys (title, teaches, map, objects); found " + What(root));
                return null;
            }

            foreach (var (keyNode, _) in top.Children)
            {
                var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
                if (Array.IndexOf(TopKeys, key) < 0)
                {
                    faults.Add(SpotOf(keyNode), $"unknown key '{key}'{Suggest(key, TopKeys)} (a level has {string.Join(", ", TopKeys)})");
                }
            }

            var title = RequiredText(top, "title", 40);
            var teaches = RequiredText(top, "teaches", 200);
            string? intro = null;
            if (Child(top, "intro") is { } introNode)
            {
                intro = ReadValue(SettingSpec.Text("intro", 60, false, string.Empty), introNode, "intro") as string;
            }

            var chapter = Chapter.Vault;
            if (Child(top, "chapter") is { } chapterNode && ReadValue(ChapterSetting, chapterNode, "chapter") is string chapterName)
            {
                chapter = Enum.Parse<Chapter>(chapterName);
            }

            if (Child(top, "map") is { } mapNode)
            {
                _map = ReadMap(mapNode);
            }
            else
            {
                faults.Add(SpotOf(top), "the level has no 'map': draw the board under 'map: |'");
            }

            var objects = new List<ObjectPlan>();
            if (Child(top, "objects") is { } objectsNode)
            {
                ReadObjects(objectsNode, objects);
            }

            TutorialPlan? tutorial = null;
            if (Child(top, "tutorial") is { } tutorialNode)
            {
                tutorial = ReadTutorial(tutorialNode);
            }

            CheckLinks(objects);
            if (_map is null || title is null || teaches is null || faults.Any)
            {
                return null;
            }

            return new LevelPlan(faults.File, title, teaches, _map, objects, tutorial, faults.Warnings) { Intro = intro, Chapter = chapter };
        }
    }
}
