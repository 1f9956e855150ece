using System.Text.Json.Nodes;

namespace SkyHopper.Server.Storage;

/// <summary>
/// Folds rows of the stores' tree table back into JSON. The table keeps one row per child of a top-level
/// collection; the empty key marks a collection held whole (a plain value or a list) in a single row.
/// Both stores read rows in (collection, key) order and feed them here, so the two build the same tree.
/// </summary>
internal static class TreeRows
{
    /// <summary>The whole tree, from rows of every collection in (collection, key) order; none when empty.</summary>
    internal sealed class Root
    {
        private JsonObject? _root;
        private string? _collection;
        private JsonObject? _children;

        public JsonObject? Result => _root;

        public void Add(string collection, string key, JsonNode? value)
        {
            _root ??= new JsonObject();
            if (key.Length == 0)
            {
                _root[collection] = value;
                _collection = null;
                return;
            }
            if (collection != _collection)
            {
                _collection = collection;
                _children = new JsonObject();
                _root[collection] = _children;
            }
            _children![key] = value;
        }
    }

    /// <summary>One collection, from its rows in key order; none when it has no row.</summary>
    internal sealed class Collection
    {
        private JsonObject? _children;
        // A collection held whole: its one row is the answer and no other row follows.
        private JsonNode? _whole;
        private bool _isWhole;

        public JsonNode? Result => _isWhole ? _whole : _children;

        /// <returns>false once the answer is complete (a collection held whole).</returns>
        public bool Add(string key, JsonNode? value)
        {
            if (key.Length == 0)
            {
                _whole = value;
                _isWhole = true;
                return false;
            }
            _children ??= new JsonObject();
            _children[key] = value;
            return true;
        }
    }
}
