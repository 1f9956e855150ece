using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyHopper.Server.Rules;

/// <summary>What a rule expression is evaluated against.</summary>
public readonly record struct RuleContext(string? AuthUid, IReadOnlyDictionary<string, string> Variables, JsonNode? NewData);

/// <summary>
/// A parsed rule expression. The language is small on purpose: true, false, auth != null, auth == null,
/// auth.uid == $var (either way round, or !=), newData.hasChildren([...]), newData.isNumber(),
/// newData.isString(), joined with &amp;&amp;, || and ! and grouped with parentheses. Anything else is refused when
/// the rules are loaded.
/// </summary>
public abstract class RuleExpression
{
    public abstract bool Evaluate(in RuleContext context);

    /// <summary>True when the expression reads newData (allowed only in ".validate").</summary>
    public abstract bool UsesNewData { get; }

    /// <summary>The $variables the expression names.</summary>
    public abstract IEnumerable<string> Variables { get; }

    public static readonly RuleExpression True = new Constant(true);
    public static readonly RuleExpression False = new Constant(false);

    private sealed class Constant(bool value) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context) => value;
        public override bool UsesNewData => false;
        public override IEnumerable<string> Variables => [];
    }

    internal sealed class AuthPresent(bool present) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context) => (context.AuthUid != null) == present;
        public override bool UsesNewData => false;
        public override IEnumerable<string> Variables => [];
    }

    internal sealed class UidIs(string variable, bool equal) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context)
        {
            if (context.AuthUid is null) return !equal; // no one signed in: auth.uid is null, never a key
            bool same = context.Variables.TryGetValue(variable, out var value) && string.Equals(value, context.AuthUid, StringComparison.Ordinal);
            return same == equal;
        }

        public override bool UsesNewData => false;
        public override IEnumerable<string> Variables => [variable];
    }

    internal sealed class HasChildren(IReadOnlyList<string> keys) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context)
        {
            if (context.NewData is not JsonObject obj) return false;
            if (keys.Count == 0) return obj.Count > 0;
            foreach (var key in keys)
                if (!obj.TryGetPropertyValue(key, out var child) || child is null) return false;
            return true;
        }

        public override bool UsesNewData => true;
        public override IEnumerable<string> Variables => [];
    }

    internal sealed class IsKind(JsonValueKind kind) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context) =>
            context.NewData is JsonValue v && v.GetValueKind() == kind;

        public override bool UsesNewData => true;
        public override IEnumerable<string> Variables => [];
    }

    internal sealed class Not(RuleExpression inner) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context) => !inner.Evaluate(context);
        public override bool UsesNewData => inner.UsesNewData;
        public override IEnumerable<string> Variables => inner.Variables;
    }

    internal sealed class Both(RuleExpression left, RuleExpression right, bool and) : RuleExpression
    {
        public override bool Evaluate(in RuleContext context) =>
            and ? left.Evaluate(context) && right.Evaluate(context) : left.Evaluate(context) || right.Evaluate(context);

        public override bool UsesNewData => left.UsesNewData || right.UsesNewData;
        public override IEnumerable<string> Variables => left.Variables.Concat(right.Variables);
    }
}
