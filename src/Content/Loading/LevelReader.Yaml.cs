using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    private sealed partial class Reading
    {
        private YamlNode? Parse()
        {
            var stream = new YamlStream();
            var parser = new Parser(new StringReader(text));
            try
            {
                stream.Load(new NestingLimit(parser, MaxNesting));
            }
            catch (YamlException ex)
            {
                faults.Add(new SourceSpot((int)ex.Start.Line, (int)ex.Start.Column), "not valid YAML: " + Clean(ex));
                return null;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
            {
                // The reader gave up without a place of its own (an unclosed '{' or '[' is one such case): name
                // the last thing it read, which is where the structure stopped making sense.
                if (parser.Current is { } last)
                {
                    faults.Add(new SourceSpot((int)last.Start.Line, (int)last.Start.Column), "not valid YAML: the structure breaks here (is a '{', '[' or quote left open?)");
                }
                else
                {
                    // Nothing was read at all: the fault lies at the very start.
                    faults.Add(new SourceSpot(1, 1), "not valid YAML: " + ex.Message);
                }

                return null;
            }

            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
            {
                faults.Add(new SourceSpot(1, 1), "the file is empty: a level needs title, teaches and map");
                return null;
            }

            if (stream.Documents.Count > 1)
            {
                faults.Add(SpotOf(stream.Documents[1].RootNode), "a level file holds one document; remove the second '---'");
            }

            return stream.Documents[0].RootNode;
        }

        /// <summary>
        /// Passes the parser's events on and stops at a mapping or list nested deeper than the limit: building the
        /// document is recursive, and a file of thousands of '[' would otherwise overflow the stack.
        /// </summary>
        private sealed class NestingLimit(IParser inner, int max) : IParser
        {
            private int _depth;

            public ParsingEvent? Current => inner.Current;

            public bool MoveNext()
            {
                if (!inner.MoveNext())
                {
                    return false;
                }

                switch (inner.Current)
                {
                    case MappingStart or SequenceStart:
                        if (++_depth > max)
                        {
                            throw new YamlException(inner.Current.Start, inner.Current.End, $"lists and mappings are nested more than {max} deep here");
                        }

                        break;
                    case MappingEnd or SequenceEnd:
                        _depth--;
                        break;
                }

                return true;
            }
        }

        private static string Clean(YamlException ex)
        {
            // YamlDotNet puts the place in front of its message; ours goes in front of the whole line already.
            var message = ex.InnerException is YamlException inner ? inner.Message : ex.Message;
            var cut = message.IndexOf("): ", StringComparison.Ordinal);
            message = cut >= 0 && message.StartsWith('(') ? message[(cut + 3)..] : message;
            return message.TrimEnd('.');
        }

        private static string What(YamlNode node) => node switch
        {
            YamlSequenceNode => "a list",
            YamlMappingNode => "a mapping",
            YamlScalarNode { Value: null or "" } => "nothing",
            YamlScalarNode s => $"'{s.Value}'",
            _ => "an alias",
        };

        private static YamlNode? Child(YamlMappingNode map, string key)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: var name } && name == key)
                {
                    return v;
                }
            }

            return null;
        }

        private string? RequiredText(YamlMappingNode top, string key, int max)
        {
            if (Child(top, key) is not { } node)
            {
                faults.Add(SpotOf(top), $"the level has no '{key}'");
                return null;
            }

            return ReadValue(SettingSpec.Text(key, max, true, string.Empty), node, key) as string;
        }
    }
}
