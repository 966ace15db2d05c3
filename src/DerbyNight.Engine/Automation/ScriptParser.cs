using System.Globalization;
using System.Text;

namespace DerbyNight.Engine.Automation;

/// <summary>
/// Reads the line-based automation language. One command a line: a verb and its arguments separated by blanks.
/// An argument may be written in double quotes (with \" and \\ inside) to hold blanks or a '#'; the last TEXT
/// argument of <c>type</c>, <c>expect-text</c>, <c>pref … text</c> and <c>screenshot</c> may also be written
/// bare, taking the rest of the line as it stands. A '#' at the start of a line or after a blank (outside
/// quotes) starts a comment; blank lines are ignored. Every line is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    private static readonly Dictionary<string, ScriptCommandKind> Verbs = new(StringComparer.Ordinal)
    {
        ["wait"] = ScriptCommandKind.Wait,
        ["wait-for"] = ScriptCommandKind.WaitFor,
        ["hold"] = ScriptCommandKind.Hold,
        ["speed"] = ScriptCommandKind.Speed,
        ["click"] = ScriptCommandKind.Click,
        ["tap"] = ScriptCommandKind.Tap,
        ["type"] = ScriptCommandKind.Type,
        ["select"] = ScriptCommandKind.Select,
        ["toggle"] = ScriptCommandKind.Toggle,
        ["key"] = ScriptCommandKind.Key,
        ["pref"] = ScriptCommandKind.Pref,
        ["load-scene"] = ScriptCommandKind.LoadScene,
        ["expect-scene"] = ScriptCommandKind.ExpectScene,
        ["expect-text"] = ScriptCommandKind.ExpectText,
        ["expect-shown"] = ScriptCommandKind.ExpectShown,
        ["expect-hidden"] = ScriptCommandKind.ExpectHidden,
        ["print"] = ScriptCommandKind.Print,
        ["print-rect"] = ScriptCommandKind.PrintRect,
        ["screenshot"] = ScriptCommandKind.Screenshot,
    };

    /// <summary>The verbs in the order a usage line lists them.</summary>
    public static IEnumerable<string> VerbNames => Verbs.Keys;

    /// <summary>
    /// Only the file name, without its folder, becomes the label in messages. Failures to read the
    /// file reach the caller as exceptions, not as parse errors.
    /// </summary>
    public static AutomationScript ParseFile(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static AutomationScript Parse(string text, string name = "script")
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<ScriptParseError>();
        // Line endings are made uniform first, so "\r\n" counts as one break and line numbers
        // match what an editor shows.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            // Starts as null for each line, so an error on one line does not spoil the next. If
            // both error and command are null afterwards, the line was blank or only a comment and
            // is skipped.
            string? error = null;
            var command = ParseLine(lines[i], lineNumber, ref error);
            if (error != null)
            {
                errors.Add(new ScriptParseError(lineNumber, error));
            }
            else if (command != null)
            {
                commands.Add(command);
            }
        }

        return new AutomationScript(name, commands, errors);
    }

    private static ScriptCommand? ParseLine(string line, int lineNumber, ref string? error)
    {
        var tokens = Tokenize(line, ref error);
        if (error != null || tokens.Count == 0)
        {
            return null;
        }

        var verbToken = tokens[0];
        if (verbToken.Quoted || !Verbs.TryGetValue(verbToken.Value, out var kind))
        {
            error = $"unknown command \"{verbToken.Value}\" (commands: {string.Join(", ", Verbs.Keys)})";
            return null;
        }

        string source = line.Substring(verbToken.Start, tokens[^1].End - verbToken.Start);
        var args = new List<string>();
        error = kind switch
        {
            ScriptCommandKind.Wait or ScriptCommandKind.Hold => ReadWait(tokens, args),
            ScriptCommandKind.WaitFor => ReadWaitFor(line, tokens, args),
            ScriptCommandKind.Speed => ReadSpeed(tokens, args),
            ScriptCommandKind.Tap => ReadTap(tokens, args),
            ScriptCommandKind.Click or ScriptCommandKind.ExpectShown or ScriptCommandKind.ExpectHidden
                or ScriptCommandKind.Print or ScriptCommandKind.PrintRect or ScriptCommandKind.LoadScene or ScriptCommandKind.ExpectScene => ReadExact(tokens, args, "NAME"),
            ScriptCommandKind.Type or ScriptCommandKind.ExpectText => ReadNameAndRest(line, tokens, args, "TEXT"),
            ScriptCommandKind.Select => ReadSelect(tokens, args),
            ScriptCommandKind.Toggle => ReadToggle(tokens, args),
            ScriptCommandKind.Key => ReadKey(tokens, args),
            ScriptCommandKind.Pref => ReadPref(line, tokens, args),
            ScriptCommandKind.Screenshot => ReadRest(line, tokens, 1, args, "FILE"),
            _ => $"unsupported command {verbToken.Value}",
        };

        if (error != null)
        {
            error = $"{verbToken.Value}: {error}";
            return null;
        }

        return new ScriptCommand(lineNumber, kind, args, source);
    }

    private static string? ReadWait(List<Token> tokens, List<string> args)
    {
        if (tokens.Count != 2)
        {
            return "expected one argument: seconds";
        }

        var text = tokens[1].Value;
        // Invariant culture makes "1.5" mean the same on every machine. The finite test is needed
        // besides the sign test, because NaN is not less than 0 and would pass it.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            return $"expected a number of seconds (0 or more), found \"{text}\"";
        }

        // The text is stored, not the number; the runner parses it again with the same style and
        // culture.
        args.Add(text);
        return null;
    }

    /// <summary>"wait-for NAME S [TEXT]": at most S seconds until NAME is shown (showing TEXT, when given).</summary>
    private static string? ReadWaitFor(string line, List<Token> tokens, List<string> args)
    {
        if (tokens.Count < 3 || tokens[1].Value.Length == 0)
        {
            return "expected NAME and the most seconds to wait";
        }

        args.Add(tokens[1].Value);
        var text = tokens[2].Value;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            return $"expected a number of seconds (0 or more), found \"{text}\"";
        }

        args.Add(text);
        return tokens.Count > 3 ? ReadRest(line, tokens, 3, args, "TEXT") : null;
    }

    /// <summary>"speed N": game steps per drawn frame, 1 (normal) to <see cref="AutomationDriver.MaxSpeed"/>.</summary>
    private static string? ReadSpeed(List<Token> tokens, List<string> args)
    {
        if (tokens.Count != 2)
        {
            return "expected one argument: steps per frame";
        }

        var text = tokens[1].Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var speed) || speed < 1 || speed > AutomationDriver.MaxSpeed)
        {
            return $"expected a whole number from 1 to {AutomationDriver.MaxSpeed}, found \"{text}\"";
        }

        args.Add(text);
        return null;
    }

    /// <summary>"tap NAME" or "tap NAME DX DY": an offset in world units from the object's middle.</summary>
    private static string? ReadTap(List<Token> tokens, List<string> args)
    {
        // Only four tokens (verb, name, DX, DY) make the offset form. With one offset, as in "tap
        // Ball 5", ReadExact reports two arguments where one was expected.
        if (tokens.Count != 4)
        {
            return ReadExact(tokens, args, "NAME");
        }

        foreach (var t in tokens.Skip(2))
        {
            if (!double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            {
                return $"expected an offset in world units, found \"{t.Value}\"";
            }
        }

        args.AddRange(tokens.Skip(1).Select(t => t.Value));
        return tokens[1].Value.Length == 0 ? "NAME is empty" : null;
    }

    /// <summary>
    /// The count includes the verb, so exactly two tokens means one argument. An unquoted name with
    /// a blank, such as "click Start Game", makes three and is refused.
    /// </summary>
    private static string? ReadExact(List<Token> tokens, List<string> args, string what)
    {
        if (tokens.Count != 2)
        {
            return tokens.Count < 2 ? $"missing {what}" : $"expected one argument ({what}), found {tokens.Count - 1}; quote a name that holds blanks";
        }

        if (tokens[1].Value.Length == 0)
        {
            return $"{what} is empty";
        }

        args.Add(tokens[1].Value);
        return null;
    }

    /// <summary>
    /// The name is always a single token, so one that holds blanks must be quoted even though the
    /// text after it need not be.
    /// </summary>
    private static string? ReadNameAndRest(string line, List<Token> tokens, List<string> args, string what)
    {
        if (tokens.Count < 2 || tokens[1].Value.Length == 0)
        {
            return "missing NAME";
        }

        args.Add(tokens[1].Value);
        return ReadRest(line, tokens, 2, args, what);
    }

    /// <summary>
    /// Reads the final argument, which starts at the token numbered index. A quoted one must stand
    /// alone and yields its unescaped value; a bare one is cut from the line itself.
    /// </summary>
    private static string? ReadRest(string line, List<Token> tokens, int index, List<string> args, string what)
    {
        if (tokens.Count <= index)
        {
            return $"missing {what} (write \"\" for an empty one)";
        }

        var first = tokens[index];
        if (first.Quoted)
        {
            if (tokens.Count > index + 1)
            {
                return $"unexpected \"{tokens[index + 1].Value}\" after the quoted {what}";
            }

            args.Add(first.Value);
            return null;
        }

        // Bare text is copied raw, so a quoted part would bring its quote marks and backslashes
        // along.
        if (tokens.Skip(index + 1).Any(t => t.Quoted))
        {
            return $"quote the whole {what}, not a part of it";
        }

        // Cutting from the line instead of joining tokens keeps inner blanks: "type Name Red
        // Baron # x" gives "Red  Baron" with both spaces, while the comment, which never became a
        // token, stays out.
        args.Add(line.Substring(first.Start, tokens[^1].End - first.Start));
        return null;
    }

    private static string? ReadSelect(List<Token> tokens, List<string> args)
    {
        if (tokens.Count != 3)
        {
            return "expected NAME and an entry number";
        }

        // NumberStyles.None admits digits only, so "-1" and "+1" fail, as does a number too large
        // for an int.
        if (!int.TryParse(tokens[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return $"expected an entry number (0 or more), found \"{tokens[2].Value}\"";
        }

        args.Add(tokens[1].Value);
        args.Add(tokens[2].Value);
        return null;
    }

    private static string? ReadToggle(List<Token> tokens, List<string> args)
    {
        if (tokens.Count != 3)
        {
            return "expected NAME and on or off";
        }

        var state = tokens[2].Value.ToLowerInvariant();
        if (state is not ("on" or "off"))
        {
            return $"expected on or off, found \"{tokens[2].Value}\"";
        }

        args.Add(tokens[1].Value);
        // Stored in lower case because the runner compares with exactly "on"; "ON" in a script
        // therefore works.
        args.Add(state);
        return null;
    }

    private static string? ReadKey(List<Token> tokens, List<string> args)
    {
        if (tokens.Count != 2)
        {
            return "expected one key name";
        }

        if (!KeyNames.TryParse(tokens[1].Value, out var key))
        {
            return $"unknown key \"{tokens[1].Value}\"";
        }

        // Stores the enum's own name, not the script's spelling, so "esc" becomes "Escape" and the
        // runner can use a plain Enum.Parse.
        args.Add(key.ToString());
        return null;
    }

    private static string? ReadPref(string line, List<Token> tokens, List<string> args)
    {
        // Three tokens are enough to get past here; a missing value is reported by the case for
        // its type, which can say what was expected.
        if (tokens.Count < 3)
        {
            return "expected KEY, a type (int, float or text) and VALUE";
        }

        if (tokens[1].Value.Length == 0)
        {
            return "KEY is empty";
        }

        // Lower case for this switch and for the runner's, which reads the stored type again.
        var type = tokens[2].Value.ToLowerInvariant();
        args.Add(tokens[1].Value);
        args.Add(type);
        switch (type)
        {
            case "int":
                if (tokens.Count != 4 || !int.TryParse(tokens[3].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                {
                    return $"expected a whole number, found \"{(tokens.Count > 3 ? tokens[3].Value : string.Empty)}\"";
                }

                args.Add(tokens[3].Value);
                return null;
            case "float":
                if (tokens.Count != 4 || !float.TryParse(tokens[3].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    return $"expected a number, found \"{(tokens.Count > 3 ? tokens[3].Value : string.Empty)}\"";
                }

                args.Add(tokens[3].Value);
                return null;
            case "text":
                // Token 3 is the first after verb, key and type, so the value may be several bare
                // words or "" for an empty text.
                return ReadRest(line, tokens, 3, args, "VALUE");
            default:
                return $"expected int, float or text, found \"{tokens[2].Value}\"";
        }
    }

    /// <summary>
    /// Splits a line at blanks, keeping each token's place in it so that callers can cut out the
    /// text as written. On an error the returned list is incomplete and must not be used.
    /// </summary>
    private static List<Token> Tokenize(string line, ref string? error)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }

            // Reached only where a token would begin, so "a#b" stays one word while "a #b" ends
            // after "a".
            if (c == '#')
            {
                break;
            }

            int start = i;
            if (c == '"')
            {
                var value = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i];
                    // Stepping over both characters keeps an escaped quote from closing the
                    // argument. A backslash before anything else stays as it is, so "C:\dir" needs
                    // no doubling.
                    if (q == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                    {
                        value.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }

                    if (q == '"')
                    {
                        closed = true;
                        i++;
                        break;
                    }

                    value.Append(q);
                    i++;
                }

                if (!closed)
                {
                    error = "a quoted argument is not closed";
                    return tokens;
                }

                // Without this, "a"b would silently become two arguments.
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    error = "a quoted argument must be followed by a blank";
                    return tokens;
                }

                tokens.Add(new Token(value.ToString(), true, start, i));
                continue;
            }

            // A quote inside a bare word is an ordinary character here; only one at the start
            // opens a quoted argument.
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            tokens.Add(new Token(line[start..i], false, start, i));
        }

        return tokens;
    }

    /// <summary>
    /// Value has quotes and escapes resolved, but Start and End span the raw text, quotes included,
    /// with End just past the last character. Quoted tells "" from a missing argument and a quoted
    /// word from a bare one.
    /// </summary>
    private readonly record struct Token(string Value, bool Quoted, int Start, int End);
}
