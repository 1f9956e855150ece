/*
 * Reads one expression by recursive descent: Parse calls ParseOr, which goes through ParseAnd and
 * ParseUnary to ParsePrimary, so the deeper the method, the tighter its operator binds. The
 * methods share the cursor _at, which only moves forward. The Accept helpers try a token and leave
 * it unread on a mismatch, while the Expect helpers throw. A failure ends the whole parse with a
 * RulesException, so a half-read expression is never returned.
 */
using System.Text.Json;

namespace SkyHopper.Server.Rules;

/// <summary>Turns the text of a rule expression into a <see cref="RuleExpression"/>, or says exactly what it cannot read.</summary>
public sealed class RuleParser
{
    private readonly string _text;
    /// <summary>
    /// Index of the next unread character; it equals _text.Length once the text is used up.
    /// </summary>
    private int _at;

    private RuleParser(string text) => _text = text;

    /// <exception cref="RulesException">The text is not an expression of the rule language.</exception>
    public static RuleExpression Parse(string text)
    {
        var parser = new RuleParser(text);
        var expression = parser.ParseOr();
        parser.SkipSpace();
        // ParseOr stops at the first token that cannot continue the expression, so leftovers must
        // be refused here: "true false" would otherwise load as plain true.
        if (parser._at < text.Length) throw parser.Error("unexpected '" + text[parser._at..] + "'");
        return expression;
    }

    /// <summary>
    /// Each operand is a whole &amp;&amp; chain, so "a || b &amp;&amp; c" groups as a || (b
    /// &amp;&amp; c). Repeated operators nest to the left.
    /// </summary>
    private RuleExpression ParseOr()
    {
        var left = ParseAnd();
        while (Accept("||")) left = new RuleExpression.Both(left, ParseAnd(), and: false);
        return left;
    }

    private RuleExpression ParseAnd()
    {
        var left = ParseUnary();
        while (Accept("&&")) left = new RuleExpression.Both(left, ParseUnary(), and: true);
        return left;
    }

    private RuleExpression ParseUnary()
    {
        SkipSpace();
        // The ! applies to the whole primary that follows, comparison included: "!auth == null"
        // negates "auth == null". A "!=" in this position is left for ParsePrimary to refuse.
        if (Peek('!') && !PeekText("!=")) { _at++; return new RuleExpression.Not(ParseUnary()); }
        return ParsePrimary();
    }

    private RuleExpression ParsePrimary()
    {
        SkipSpace();
        if (Accept("("))
        {
            // Starts again at the loosest operator, so || inside parentheses is complete before an
            // && outside sees it.
            var inner = ParseOr();
            Expect(")");
            return inner;
        }
        if (AcceptWord("true")) return RuleExpression.True;
        if (AcceptWord("false")) return RuleExpression.False;
        if (AcceptWord("newData"))
        {
            Expect(".");
            if (AcceptWord("isNumber")) { Expect("("); Expect(")"); return new RuleExpression.IsKind(JsonValueKind.Number); }
            if (AcceptWord("isString")) { Expect("("); Expect(")"); return new RuleExpression.IsKind(JsonValueKind.String); }
            if (AcceptWord("hasChildren"))
            {
                Expect("(");
                var keys = new List<string>();
                // The list may be left out: hasChildren() and hasChildren([]) both give no keys,
                // which HasChildren takes as "an object with at least one child".
                if (Accept("["))
                {
                    if (!Accept("]"))
                    {
                        // A comma must be followed by another quoted key, so a trailing comma in
                        // the list is an error.
                        do keys.Add(ReadQuoted()); while (Accept(","));
                        Expect("]");
                    }
                }
                Expect(")");
                return new RuleExpression.HasChildren(keys);
            }
            throw Error("newData offers isNumber(), isString() and hasChildren([...]) only");
        }
        // The variable-first order builds the same UidIs node as "auth.uid == $var" below, so
        // evaluation has one form to handle.
        if (PeekText("$"))
        {
            string variable = ReadVariable();
            bool equal = ReadEquality();
            ExpectWord("auth");
            Expect(".");
            ExpectWord("uid");
            return new RuleExpression.UidIs(variable, equal);
        }
        if (AcceptWord("auth"))
        {
            if (Accept("."))
            {
                ExpectWord("uid");
                bool equal = ReadEquality();
                SkipSpace();
                if (!PeekText("$")) throw Error("auth.uid can only be compared with a $variable of the path");
                return new RuleExpression.UidIs(ReadVariable(), equal);
            }
            // "auth == null" reads as true and asks for absence, hence the negation: present is
            // false for == and true for !=.
            bool present = !ReadEquality();
            ExpectWord("null");
            return new RuleExpression.AuthPresent(present);
        }
        throw Error(_at < _text.Length ? "cannot read '" + _text[_at..] + "'" : "the expression ends too early");
    }

    /// <summary>Reads "==" (true) or "!=" (false).</summary>
    private bool ReadEquality()
    {
        if (Accept("==")) return true;
        if (Accept("!=")) return false;
        throw Error("expected == or !=");
    }

    /// <summary>
    /// Callers have already seen the '$', which stays in the result ("$uid") because RuleSet binds
    /// variables under names that include it. A lone '$' has length 1 and is refused.
    /// </summary>
    private string ReadVariable()
    {
        SkipSpace();
        int start = _at;
        _at++; // the '$'
        while (_at < _text.Length && (char.IsAsciiLetterOrDigit(_text[_at]) || _text[_at] == '_')) _at++;
        if (_at - start < 2) throw Error("a $variable needs a name");
        return _text[start.._at];
    }

    /// <summary>
    /// Takes the text between two matching quotes, single or double, exactly as written. There are
    /// no escapes, so a key cannot contain the quote character that encloses it.
    /// </summary>
    private string ReadQuoted()
    {
        SkipSpace();
        if (_at >= _text.Length || (_text[_at] != '\'' && _text[_at] != '"')) throw Error("expected a quoted key");
        char quote = _text[_at++];
        int start = _at;
        while (_at < _text.Length && _text[_at] != quote) _at++;
        if (_at >= _text.Length) throw Error("a quoted key is not closed");
        string key = _text[start.._at];
        _at++;
        return key;
    }

    private void SkipSpace()
    {
        while (_at < _text.Length && char.IsWhiteSpace(_text[_at])) _at++;
    }

    private bool Peek(char c) => _at < _text.Length && _text[_at] == c;

    /// <summary>
    /// Moves _at past white space even when the answer is no, which is what lets tokens be spaced
    /// freely. The comparison is ordinal, and near the end of the text a token that no longer fits
    /// simply does not match.
    /// </summary>
    private bool PeekText(string s)
    {
        SkipSpace();
        return string.CompareOrdinal(_text, _at, s, 0, s.Length) == 0;
    }

    private bool Accept(string s)
    {
        if (!PeekText(s)) return false;
        _at += s.Length;
        return true;
    }

    /// <summary>
    /// Matches only a whole word: "trueish" is not true, since the character after the word would
    /// continue a name.
    /// </summary>
    private bool AcceptWord(string word)
    {
        if (!PeekText(word)) return false;
        int end = _at + word.Length;
        if (end < _text.Length && (char.IsAsciiLetterOrDigit(_text[end]) || _text[end] == '_')) return false;
        _at = end;
        return true;
    }

    private void Expect(string s)
    {
        if (!Accept(s)) throw Error("expected '" + s + "'");
    }

    private void ExpectWord(string word)
    {
        if (!AcceptWord(word)) throw Error("expected '" + word + "'");
    }

    /// <summary>
    /// Adds 1 to _at so that the reported character position counts from 1.
    /// </summary>
    private RulesException Error(string what) =>
        new("cannot read the expression \"" + _text + "\" at character " + (_at + 1) + ": " + what
            + ". Rules understand true, false, auth != null, auth == null, auth.uid == $var, newData.hasChildren([...]), newData.isNumber(), newData.isString(), with &&, ||, ! and parentheses.");
}
