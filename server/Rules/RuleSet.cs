/*
 * Loads the rules JSON into a tree of Node objects and answers access, index and validation
 * questions by walking that tree along a data path. Load checks everything up front through
 * ReadNode, ReadExpression and ReadIndexKeys, so a bad rule fails at load and not during a
 * request. Evaluation then only reads the tree: Grants serves CanRead and CanWrite, and Find
 * serves IsIndexed and Validate. At each level a literal key is preferred to the $variable, and
 * the key a $variable matched is kept in a dictionary made for that call. All the walks must keep
 * this matching order, or they would apply different nodes to one path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Rules;

/// <summary>
/// The access rules of the tree, from a JSON file: under "rules", a tree of keys (or one "$variable" per
/// level, matching any key) whose nodes may hold ".read", ".write", ".validate" (expressions or booleans)
/// and ".indexOn" (a child key, or a list of them).
///
/// A read or write at a path is allowed when a ".read"/".write" at that path or above it says true: a grant
/// reaches everything below it, and nothing below can take it back. A write is kept only when every
/// ".validate" that matches a node of the new data says true. Nothing is allowed where no rule grants it.
/// </summary>
public sealed class RuleSet
{
    /// <summary>
    /// One level of the rules tree, filled by ReadNode and not changed afterwards. VariableName and
    /// Variable are set together or both stay null. A null Read or Write grants nothing, while a
    /// null Validate refuses nothing.
    /// </summary>
    private sealed class Node
    {
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);
        public string? VariableName;
        public Node? Variable;
        public RuleExpression? Read;
        public RuleExpression? Write;
        public RuleExpression? Validate;
        /// <summary>
        /// The rule as the file gives it, kept for the message when a value is refused.
        /// </summary>
        public string? ValidateText;
        public readonly List<string> IndexOn = [];
    }

    private readonly Node _root;

    private RuleSet(Node root, IReadOnlyList<IndexDeclaration> indexes)
    {
        _root = root;
        Indexes = indexes;
    }

    /// <summary>Indexes declared at paths without $variables, for the store to build.</summary>
    public IReadOnlyList<IndexDeclaration> Indexes { get; }

    /// <summary>The rules the service starts with when no rules file is given.</summary>
    public static RuleSet Default() => Load(DefaultFiles.Read("rules.json"), "the built-in rules");

    /// <summary>Reads a rules file.</summary>
    /// <exception cref="RulesException">The file is not JSON, or holds something the rules do not understand.</exception>
    public static RuleSet LoadFile(string path)
    {
        string text;
        // Only file access failures become a RulesException here; other exceptions pass through
        // unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RulesException("cannot read the rules file " + path + ": " + e.Message);
        }
        return Load(text, path);
    }

    public static RuleSet Load(string json, string source)
    {
        JsonNode? document;
        try { document = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new RulesException(source + " is not valid JSON: " + e.Message); }
        // Requires an object under "rules", so a missing, null or scalar entry stops the load
        // instead of giving an empty rule set.
        if (document is not JsonObject top || !top.TryGetPropertyValue("rules", out var rules) || rules is not JsonObject rulesObject)
            throw new RulesException(source + " must be an object with a \"rules\" object.");
        // Refusing other entries makes a misspelled or misplaced section an error instead of rules
        // that are silently ignored.
        foreach (var (key, _) in top)
            if (key != "rules") throw new RulesException(source + ": unknown top-level entry \"" + key + "\"; only \"rules\" is read.");

        var indexes = new List<IndexDeclaration>();
        var root = ReadNode(rulesObject, "rules", [], new HashSet<string>(StringComparer.Ordinal), indexes, source);
        return new RuleSet(root, indexes);
    }

    /// <summary>
    /// Reads one object of rules and recurses into its child keys. "where" is both the place shown
    /// in messages and the source of the depth; "bound" holds the $variables of the levels above,
    /// this one included; "indexes" collects declarations from the whole tree.
    /// </summary>
    private static Node ReadNode(JsonObject json, string where, List<string> literalPath, HashSet<string> bound, List<IndexDeclaration> indexes, string source)
    {
        var node = new Node();
        // Counts the keys below the root: "rules" is 0, "rules/players" is 1 and
        // "rules/players/$uid" is 2.
        int depth = where.Count(c => c == '/');
        // literalPath stops growing at the first $variable, so its length falls behind the depth
        // there and stays behind. At "rules/players/$uid" it still holds one key at depth 2, so
        // that node and those below it are not literal.
        bool literal = literalPath.Count == depth;
        foreach (var (key, value) in json)
        {
            string at = where + "/" + key;
            switch (key)
            {
                case ".read":
                    node.Read = ReadExpression(value, at, bound, allowNewData: false, source);
                    break;
                case ".write":
                    node.Write = ReadExpression(value, at, bound, allowNewData: false, source);
                    break;
                case ".validate":
                    if (depth < 2)
                        throw new RulesException(source + ": " + at + ": \".validate\" is checked on rows and below them (two keys deep or more), not at the top of the tree or of a collection.");
                    node.Validate = ReadExpression(value, at, bound, allowNewData: true, source);
                    // A string rule is kept without its JSON quotes; a boolean is turned into
                    // text.
                    node.ValidateText = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : JsonTree.ToText(value);
                    break;
                case ".indexOn":
                    foreach (var indexKey in ReadIndexKeys(value, at, source))
                    {
                        node.IndexOn.Add(indexKey);
                        // An index under a $variable has no single path to declare, so it stays
                        // only in node.IndexOn, where IsIndexed still finds it.
                        if (literal) indexes.Add(new IndexDeclaration(DataPath.FromKeys(literalPath, out _)!, indexKey));
                    }
                    break;
                default:
                    // Names starting with a dot are reserved for rules, so a typing error such as
                    // ".raed" fails here and is not taken for a data key.
                    if (key.StartsWith('.'))
                        throw new RulesException(source + ": " + at + ": unknown rule \"" + key + "\"; rules are .read, .write, .validate and .indexOn.");
                    if (value is not JsonObject childJson)
                        throw new RulesException(source + ": " + at + " must be an object of rules.");
                    // depth + 1 is the depth of the child, so the deepest node allowed lies
                    // DataPath.MaxDepth - 1 keys below the root.
                    if (depth + 1 >= DataPath.MaxDepth)
                        throw new RulesException(source + ": " + at + " is deeper than the tree can be.");
                    if (key.StartsWith('$'))
                    {
                        if (node.Variable != null)
                            throw new RulesException(source + ": " + at + ": a level can have one $variable only (it already has " + node.VariableName + ").");
                        // Accepts the same characters as RuleParser.ReadVariable, so each declared
                        // name can also be written in an expression.
                        if (key.Length < 2 || key.Skip(1).Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_')))
                            throw new RulesException(source + ": " + at + ": a $variable name holds letters, digits and '_' only.");
                        // A name used twice on one path would let the lower key replace the upper
                        // one in the evaluation dictionary, changing what "auth.uid == $uid"
                        // compares with.
                        if (bound.Contains(key))
                            throw new RulesException(source + ": " + at + ": " + key + " is already bound above.");
                        // Bound before the recursion so that the child's own rules may name the
                        // variable, and removed after it because the set is shared: sibling
                        // branches must not see the name.
                        bound.Add(key);
                        node.VariableName = key;
                        node.Variable = ReadNode(childJson, at, literalPath, bound, indexes, source);
                        bound.Remove(key);
                    }
                    else
                    {
                        if (DataPath.CheckKey(key) is { } bad) throw new RulesException(source + ": " + at + ": " + bad);
                        // Builds a new list for each literal child, so siblings never add to each
                        // other's path. Below a $variable the shorter list is passed on as it is.
                        var childPath = literal ? [.. literalPath, key] : literalPath;
                        node.Children[key] = ReadNode(childJson, at, childPath, bound, indexes, source);
                    }
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// Turns a JSON boolean or string into an expression and checks it against its place. A JSON
    /// null, number, object or list is refused.
    /// </summary>
    private static RuleExpression ReadExpression(JsonNode? value, string at, HashSet<string> bound, bool allowNewData, string source)
    {
        RuleExpression expression;
        if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            expression = v.GetValue<bool>() ? RuleExpression.True : RuleExpression.False;
        else if (value is JsonValue s && s.GetValueKind() == JsonValueKind.String)
        {
            // Wraps the parser's message, which knows only the expression, with the source and the
            // rule's place in the tree.
            try { expression = RuleParser.Parse(s.GetValue<string>()); }
            catch (RulesException e) { throw new RulesException(source + ": " + at + ": " + e.Message); }
        }
        else
            throw new RulesException(source + ": " + at + " must be true, false or an expression in quotes.");

        // Grants evaluates ".read" and ".write" with no new data, so a rule that reads newData
        // could not give a meaningful answer there.
        if (expression.UsesNewData && !allowNewData)
            throw new RulesException(source + ": " + at + ": newData is checked in \".validate\" only.");
        // Guarantees that a variable named by a rule has a value by the time the walk reaches that
        // rule, since only names bound at this level or above pass.
        foreach (var variable in expression.Variables)
            if (!bound.Contains(variable))
                throw new RulesException(source + ": " + at + ": " + variable + " is not a $variable of this path.");
        return expression;
    }

    /// <summary>
    /// Gives one key or a list as the same sequence, with each key checked before anything is
    /// returned. An empty list is accepted and declares no index.
    /// </summary>
    private static IEnumerable<string> ReadIndexKeys(JsonNode? value, string at, string source)
    {
        var keys = value switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.String => [v.GetValue<string>()],
            JsonArray a when a.All(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.String) => a.Select(e => e!.GetValue<string>()).ToList(),
            _ => throw new RulesException(source + ": " + at + " must be a child key or a list of child keys."),
        };
        foreach (var key in keys)
            if (!IndexDeclaration.IsSafeChildKey(key))
                throw new RulesException(source + ": " + at + ": index key \"" + key + "\" may hold only letters, digits, '_' and '-'.");
        return keys;
    }

    // ------------------------------------------------------------------ evaluation

    /// <summary>True when a ".read" at <paramref name="path"/> or above grants the reader (null: not signed in).</summary>
    public bool CanRead(DataPath path, string? authUid) => Grants(path, authUid, read: true);

    /// <summary>True when a ".write" at <paramref name="path"/> or above grants the writer.</summary>
    public bool CanWrite(DataPath path, string? authUid) => Grants(path, authUid, read: false);

    /// <summary>
    /// Walks from the root towards the path and stops at the first rule that says true. With
    /// ".write" at players/$uid set to "auth.uid == $uid", a write to players/u1/score by u1 binds
    /// $uid to "u1" and is granted at the second key, before "score" is looked at.
    /// </summary>
    private bool Grants(DataPath path, string? authUid, bool read)
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        var node = _root;
        for (int depth = 0; ; depth++)
        {
            var rule = read ? node.Read : node.Write;
            if (rule != null && rule.Evaluate(new RuleContext(authUid, variables, null))) return true;
            // Tested after the rule, so the node at the path itself still counts, and before
            // path[depth], which would have no key to give.
            if (depth == path.Depth) return false;
            string key = path[depth];
            // There is no way back from this choice: once a literal child matches, the $variable
            // beside it is not tried, even if the literal branch grants nothing.
            if (node.Children.TryGetValue(key, out var child)) node = child;
            else if (node.Variable != null)
            {
                variables[node.VariableName!] = key;
                node = node.Variable;
            }
            else return false;
        }
    }

    /// <summary>True when ".indexOn" at the rules node matching <paramref name="path"/> names <paramref name="childKey"/>.</summary>
    public bool IsIndexed(DataPath path, string childKey) =>
        Find(path, new Dictionary<string, string>(StringComparer.Ordinal)) is { } node && node.IndexOn.Contains(childKey);

    /// <summary>
    /// Checks every ".validate" that matches a node of <paramref name="after"/>, the new whole value of the
    /// row at <paramref name="rowPath"/>. Answers null when all pass, else which rule refused.
    /// Written as a <see cref="WriteCheck"/> for the stores, with the writer's uid bound.
    /// </summary>
    public string? Validate(DataPath rowPath, JsonNode? after, string? authUid)
    {
        // A null value means the row is being removed, and a removal has nothing to validate.
        if (after is null) return null;
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        var node = Find(rowPath, variables);
        // Find has also filled the dictionary with the $variables of the row's path, so rules
        // inside the row can use them. A row that matches no rules node passes.
        return node is null ? null : ValidateNode(node, after, rowPath.ToString(), authUid, variables);
    }

    /// <summary>
    /// Checks this node first, then its children depth first, and returns the first refusal. Data
    /// with no matching rules node is skipped along with everything below it, so unknown keys are
    /// not refused.
    /// </summary>
    private static string? ValidateNode(Node node, JsonNode data, string where, string? authUid, Dictionary<string, string> variables)
    {
        if (node.Validate != null && !node.Validate.Evaluate(new RuleContext(authUid, variables, data)))
            return "The value at " + where + " does not pass its rule \".validate\": " + node.ValidateText + ".";
        // List items are matched by their position as a key, so the second item of a list meets a
        // child rule named "1" or the $variable. Scalars have no children.
        IEnumerable<(string Key, JsonNode? Child)> children = data switch
        {
            JsonObject obj => obj.Select(p => (p.Key, p.Value)),
            JsonArray array => array.Select((e, i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture), e)),
            _ => [],
        };
        foreach (var (key, child) in children)
        {
            // A null child counts as absent, so its rules are not run; a parent that needs it must
            // say so with hasChildren.
            if (child is null) continue;
            if (node.Children.TryGetValue(key, out var literal))
            {
                if (ValidateNode(literal, child, where + "/" + key, authUid, variables) is { } problem) return problem;
            }
            else if (node.Variable != null)
            {
                variables.TryGetValue(node.VariableName!, out var previous);
                variables[node.VariableName!] = key;
                var problem = ValidateNode(node.Variable, child, where + "/" + key, authUid, variables);
                // Undoes the binding before the result is examined, so the shared dictionary again
                // holds only the variables of the current path, whether or not the child passed.
                if (previous is null) variables.Remove(node.VariableName!); else variables[node.VariableName!] = previous;
                if (problem != null) return problem;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the rules node for the path, or null when a key matches neither a literal child nor
    /// a $variable. An empty path gives the root. Bindings are added to the caller's dictionary on
    /// the way and stay there even when the answer is null.
    /// </summary>
    private Node? Find(DataPath path, Dictionary<string, string> variables)
    {
        var node = _root;
        foreach (var key in path.Keys)
        {
            if (node.Children.TryGetValue(key, out var child)) node = child;
            else if (node.Variable != null)
            {
                variables[node.VariableName!] = key;
                node = node.Variable;
            }
            else return null;
        }
        return node;
    }
}
