/*
 * Turns schema text into a flat token list for SchemaParser, each token tagged with its line for
 * error messages. Tokenize alternates between SkipBlanks, which moves past whitespace and comments
 * and counts lines, and reading one word or punctuation mark. Both advance the shared position, so
 * an instance serves for one pass.
 */
using System.Text;

namespace Wendmoor.Formats.Schema;

/// <summary>Splits schema text into words (names, dotted names, numbers) and punctuation,
/// skipping blanks and "//" and "/* */" comments.</summary>
internal sealed class SchemaLexer
{
    public readonly record struct Token(string Text, int Line, bool IsWord);

    private readonly string m_Text;
    private readonly string m_Source;
    private int m_Pos;
    private int m_Line = 1;

    public SchemaLexer(string text, string source)
    {
        m_Text = text;
        m_Source = source;
    }

    public List<Token> Tokenize()
    {
        var tokens = new List<Token>();
        while (true)
        {
            SkipBlanks();
            if (m_Pos >= m_Text.Length) break;
            char c = m_Text[m_Pos];
            // A minus starts a word only when a digit follows, so "-5" is one token and a lone "-"
            // is an unexpected character.
            if (char.IsLetterOrDigit(c) || c == '_' || c == '-' && m_Pos + 1 < m_Text.Length && char.IsDigit(m_Text[m_Pos + 1]))
            {
                var sb = new StringBuilder();
                sb.Append(c);
                m_Pos++;
                // Dots stay inside the word, so "a.b.C" is one token. Malformed words such as
                // "a..b" pass here and are rejected by the parser's name checks.
                while (m_Pos < m_Text.Length && (char.IsLetterOrDigit(m_Text[m_Pos]) || m_Text[m_Pos] is '_' or '.'))
                    sb.Append(m_Text[m_Pos++]);
                tokens.Add(new Token(sb.ToString(), m_Line, true));
            }
            else if ("{}()<>;,=".IndexOf(c) >= 0)
            {
                tokens.Add(new Token(c.ToString(), m_Line, false));
                m_Pos++;
            }
            else throw new SchemaException(m_Source, m_Line, "unexpected character '" + c + "'");
        }
        return tokens;
    }

    private void SkipBlanks()
    {
        while (m_Pos < m_Text.Length)
        {
            char c = m_Text[m_Pos];
            if (c == '\n') { m_Line++; m_Pos++; }
            else if (char.IsWhiteSpace(c)) m_Pos++;
            else if (c == '/' && m_Pos + 1 < m_Text.Length && m_Text[m_Pos + 1] == '/')
            {
                while (m_Pos < m_Text.Length && m_Text[m_Pos] != '\n') m_Pos++;
            }
            else if (c == '/' && m_Pos + 1 < m_Text.Length && m_Text[m_Pos + 1] == '*')
            {
                int end = m_Text.IndexOf("*/", m_Pos + 2, StringComparison.Ordinal);
                if (end < 0) throw new SchemaException(m_Source, m_Line, "unterminated comment");
                // Newlines inside the comment are counted before jumping over it, or later tokens
                // would report too low a line.
                for (int i = m_Pos; i < end; i++) if (m_Text[i] == '\n') m_Line++;
                m_Pos = end + 2;
            }
            else break;
        }
    }
}
