using System.Text;

namespace ContentTool.Generate;

/// <summary>A text builder with indentation and '\n' line ends, so generated files are identical on every machine.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder _text = new();
    private int _indent;

    public CodeWriter Line(string line = "")
    {
        if (line.Length > 0) _text.Append(' ', _indent * 4).Append(line);
        _text.Append('\n');
        return this;
    }

    public CodeWriter Open(string line) { Line(line); return Open(); }
    public CodeWriter Open() { Line("{"); _indent++; return this; }

    /// <summary>Closes a block; blank lines left before its brace go.</summary>
    public CodeWriter Close(string suffix = "") { TrimBlankLines(); _indent--; Line("}" + suffix); return this; }

    public CodeWriter Indent() { _indent++; return this; }
    public CodeWriter Outdent() { _indent--; return this; }

    /// <summary>Drops the blank lines at the end, so a block never ends on one.</summary>
    public CodeWriter TrimBlankLines()
    {
        while (_text.Length >= 2 && _text[^1] == '\n' && _text[^2] == '\n') _text.Length--;
        return this;
    }
    public override string ToString() => _text.ToString();
}
