using System.Globalization;
using System.Text;

namespace Engine.Json;

/// <summary>
/// Reads strict JSON (no comments, no trailing commas, no single quotes) into plain values:
/// objects become <see cref="Dictionary{TKey,TValue}"/> of string to value in the order of the
/// text (a repeated key keeps its first place and takes its last value), arrays
/// <see cref="List{T}"/> of object, strings <see cref="string"/>, integers <see cref="long"/>,
/// numbers with a fraction or an exponent (and integers beyond the range of long)
/// <see cref="double"/>, true and false <see cref="bool"/>, null null. A byte order mark at the
/// start is skipped. Nesting is limited to <see cref="MaxDepth"/>, so hostile input cannot
/// exhaust the stack. Any malformed text throws <see cref="JsonParseException"/>.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of arrays and objects accepted.</summary>
    public const int MaxDepth = 256;

    /// <exception cref="JsonParseException">The text is not JSON.</exception>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text);
        return parser.ParseDocument();
    }

    /// <summary>Parses a text whose root must be an object.</summary>
    /// <exception cref="JsonParseException">The text is not JSON, or its root is not an object.</exception>
    public static Dictionary<string, object?> ParseObject(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text);
        parser.SkipWhitespace();
        var rootStart = parser.Position;
        var root = parser.ParseDocument();
        return root as Dictionary<string, object?> ?? throw JsonParseException.At(text, rootStart, "Expected an object as the root");
    }

    private struct Parser(string text)
    {
        private readonly string _text = text;
        private int _position;
        private int _depth;

        public readonly int Position => _position;

        public object? ParseDocument()
        {
            if (_text.Length > 0 && _text[0] == '\uFEFF')
            {
                _position = 1;
            }

            SkipWhitespace();
            var value = ParseValue();
            SkipWhitespace();
            if (_position < _text.Length)
            {
                throw Error(_position, "Expected the end of the text");
            }

            return value;
        }

        public void SkipWhitespace()
        {
            while (_position < _text.Length)
            {
                var c = _text[_position];
                if (c is not (' ' or '\t' or '\n' or '\r'))
                {
                    return;
                }

                _position++;
            }
        }

        private object? ParseValue()
        {
            if (_position >= _text.Length)
            {
                throw Error(_position, "Expected a value but the text ended");
            }

            var c = _text[_position];
            switch (c)
            {
                case '{':
                    return ParseObjectBody();
                case '[':
                    return ParseArrayBody();
                case '"':
                    return ParseString();
                case 't':
                    return ParseLiteral("true", true);
                case 'f':
                    return ParseLiteral("false", false);
                case 'n':
                    return ParseLiteral("null", null);
                case '-':
                case >= '0' and <= '9':
                    return ParseNumber();
                case '/':
                    throw Error(_position, "Expected a value (comments are not JSON)");
                default:
                    throw Error(_position, $"Expected a value but found {Describe(c)}");
            }
        }

        private Dictionary<string, object?> ParseObjectBody()
        {
            Enter();
            _position++;
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            SkipWhitespace();
            if (Peek() == '}')
            {
                _position++;
                _depth--;
                return result;
            }

            while (true)
            {
                SkipWhitespace();
                if (Peek() != '"')
                {
                    throw Error(_position, "Expected a string key" + Found());
                }

                var key = ParseString();
                SkipWhitespace();
                if (Peek() != ':')
                {
                    throw Error(_position, "Expected ':' after an object key" + Found());
                }

                _position++;
                SkipWhitespace();
                result[key] = ParseValue();
                SkipWhitespace();
                var next = Peek();
                _position++;
                if (next == ',')
                {
                    continue;
                }

                if (next == '}')
                {
                    _depth--;
                    return result;
                }

                _position--;
                throw Error(_position, "Expected ',' or '}' in an object" + Found());
            }
        }

        private List<object?> ParseArrayBody()
        {
            Enter();
            _position++;
            var result = new List<object?>();
            SkipWhitespace();
            if (Peek() == ']')
            {
                _position++;
                _depth--;
                return result;
            }

            while (true)
            {
                SkipWhitespace();
                result.Add(ParseValue());
                SkipWhitespace();
                var next = Peek();
                _position++;
                if (next == ',')
                {
                    continue;
                }

                if (next == ']')
                {
                    _depth--;
                    return result;
                }

                _position--;
                throw Error(_position, "Expected ',' or ']' in an array" + Found());
            }
        }

        private void Enter()
        {
            if (++_depth > MaxDepth)
            {
                throw Error(_position, $"Expected at most {MaxDepth} levels of nesting");
            }
        }

        private string ParseString()
        {
            var start = _position;
            _position++;
            var runStart = _position;
            StringBuilder? builder = null;
            while (true)
            {
                if (_position >= _text.Length)
                {
                    throw Error(_position, $"Expected '\"' to close the string that starts at position {start}");
                }

                var c = _text[_position];
                if (c == '"')
                {
                    var run = _text.AsSpan(runStart, _position - runStart);
                    _position++;
                    return builder is null ? run.ToString() : builder.Append(run).ToString();
                }

                if (c < ' ')
                {
                    throw Error(_position, "Expected an escape sequence for a control character in a string");
                }

                if (c != '\\')
                {
                    _position++;
                    continue;
                }

                builder ??= new StringBuilder();
                builder.Append(_text.AsSpan(runStart, _position - runStart));
                builder.Append(ParseEscape());
                runStart = _position;
            }
        }

        private char ParseEscape()
        {
            var escapeStart = _position;
            if (_position + 1 >= _text.Length)
            {
                throw Error(escapeStart, "Expected an escape sequence after '\\'");
            }

            var c = _text[_position + 1];
            _position += 2;
            switch (c)
            {
                case '"': return '"';
                case '\\': return '\\';
                case '/': return '/';
                case 'b': return '\b';
                case 'f': return '\f';
                case 'n': return '\n';
                case 'r': return '\r';
                case 't': return '\t';
                case 'u':
                    if (_position + 4 <= _text.Length &&
                        ushort.TryParse(_text.AsSpan(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        _position += 4;
                        return (char)code;
                    }

                    throw Error(escapeStart, "Expected four hex digits after '\\u'");
                default:
                    throw Error(escapeStart, $"Expected a valid escape sequence, not '\\{c}'");
            }
        }

        private object ParseNumber()
        {
            var start = _position;
            if (Peek() == '-')
            {
                _position++;
            }

            if (Peek() == '0')
            {
                _position++;
            }
            else if (IsDigit(Peek()))
            {
                SkipDigits();
            }
            else
            {
                throw Error(_position, "Expected a digit in a number" + Found());
            }

            var isInteger = true;
            if (Peek() == '.')
            {
                isInteger = false;
                _position++;
                if (!IsDigit(Peek()))
                {
                    throw Error(_position, "Expected a digit after the decimal point" + Found());
                }

                SkipDigits();
            }

            if (Peek() is 'e' or 'E')
            {
                isInteger = false;
                _position++;
                if (Peek() is '+' or '-')
                {
                    _position++;
                }

                if (!IsDigit(Peek()))
                {
                    throw Error(_position, "Expected a digit in the exponent" + Found());
                }

                SkipDigits();
            }

            var span = _text.AsSpan(start, _position - start);
            if (isInteger && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
            {
                return integer;
            }

            var number = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(number))
            {
                throw Error(start, "Expected a number within the range of a double");
            }

            return number;
        }

        private object? ParseLiteral(string literal, object? value)
        {
            if (string.CompareOrdinal(_text, _position, literal, 0, literal.Length) != 0)
            {
                throw Error(_position, $"Expected a value (did you mean '{literal}'?)");
            }

            _position += literal.Length;
            return value;
        }

        private void SkipDigits()
        {
            while (IsDigit(Peek()))
            {
                _position++;
            }
        }

        private static bool IsDigit(char c) => c is >= '0' and <= '9';

        /// <summary>The current character, or '\0' at the end (never valid where it is tested).</summary>
        private readonly char Peek() => _position < _text.Length ? _text[_position] : '\0';

        private readonly string Found() =>
            _position < _text.Length ? " but found " + Describe(_text[_position]) : " but the text ended";

        private static string Describe(char c) => c < ' ' || c > '~' ? $"U+{(int)c:X4}" : $"'{c}'";

        private readonly JsonParseException Error(int position, string expected) => JsonParseException.At(_text, position, expected);
    }
}
