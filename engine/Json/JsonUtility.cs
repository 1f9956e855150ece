/*
 * Maps objects to JSON and back by reflection over their public fields. Classify sorts a type into
 * a Kind, and FieldsOf gives the cached field list that both directions share, so the same fields
 * are written and read. Writing goes from ToJson through WriteRecord and WriteValue, which call
 * each other for nested data; reading goes through FromJsonOverwrite and the recursive ReadValue.
 * Both carry a path such as items[2].price for error messages and a depth that bounds the
 * recursion. Json also calls Classify, WriteRecord and WriteNumber for its untyped values.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes and reads plain record objects as JSON: an object's public instance fields (not static,
/// readonly or <see cref="NonSerializedAttribute"/>), base class first, each type's fields in declaration
/// order. Supported field types: text, bool, the integer and floating-point types, enums (as their
/// number), nullable values, nested record objects, one-dimensional arrays and <see cref="List{T}"/>.
/// 64-bit integers are written as plain JSON numbers, bools as JSON booleans, a null text as "".
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Reflection results per type, shared by all threads. Callers get the cached array itself, so
    /// they must not change or reorder it. Two threads may build the same entry at once, which is
    /// harmless because both results are equal.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The object's JSON text.</summary>
    /// <exception cref="JsonDataException">null, not a record object, or a field that cannot be written.</exception>
    public static string ToJson(object obj)
    {
        if (obj == null) throw new JsonDataException("Cannot write null as a JSON record.");
        var type = obj.GetType();
        // The runtime type decides, so a list, a text or a boxed number is refused here even
        // though each is fine as a field.
        if (Classify(type) != Kind.Record)
            throw new JsonDataException("Cannot write a " + type.Name + " as a JSON record: the root must be an object with fields.");
        return JsonText.Write(obj, static (w, o) => WriteRecord(w, o, "", 0));
    }

    /// <summary>A new T filled from the text: keys present set fields, the rest keep T's defaults.</summary>
    /// <exception cref="JsonDataException">Malformed text, a root that is not an object, or a value that does not fit its field.</exception>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Classify(type) != Kind.Record)
            throw new JsonDataException("Cannot read a " + type.Name + " from JSON: the target must be an object with fields.");
        // The constructor and field initialisers run before the text is looked at; they supply the
        // defaults for absent keys. A struct is created as a box, and the fields are set inside
        // that box, which is then returned.
        var obj = CreateInstance(type, "");
        FromJsonOverwrite(text, obj);
        return obj;
    }

    /// <summary>
    /// Overwrites the fields of an existing object from the text: every key present replaces its field
    /// (nested objects and lists are replaced whole, by new objects built from the text), fields whose
    /// keys are absent keep their values, unknown keys are ignored. The object itself stays the same.
    /// The text is read completely before any field changes, so a malformed text changes nothing;
    /// a value that does not fit its field stops the overwrite with an error.
    /// </summary>
    public static void FromJsonOverwrite(string text, object objectToOverwrite)
    {
        // A struct passed here is boxed first, so the new values land in the box and not in the
        // caller's variable. Callers that want the result must keep the boxed object, as FromJson
        // does.
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        var type = objectToOverwrite.GetType();
        if (Classify(type) != Kind.Record)
            throw new JsonDataException("Cannot overwrite a " + type.Name + " from JSON: the target must be an object with fields.");
        using var doc = JsonText.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonDataException("JSON text for " + type.Name + " must be an object, found " + JsonText.Describe(root.ValueKind) + ".");
        // Convert every present value first, then assign: a value that does not fit leaves the object untouched.
        var fields = FieldsOf(type);
        // Two arrays are needed because null is a valid value: {"name":null} sets a text field to
        // null, with present true, while {} leaves the field alone, with present false.
        var values = new object?[fields.Length];
        var present = new bool[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            // Names match by exact case, and of a repeated key the last one counts. Looping over
            // fields instead of keys is what makes unknown keys drop out silently.
            if (!root.TryGetProperty(fields[i].Name, out var element)) continue;
            // The root object is level 0, so its field values start at depth 1, the same count
            // WriteRecord uses.
            values[i] = ReadValue(element, fields[i].FieldType, fields[i].Name, 1);
            present[i] = true;
        }
        for (int i = 0; i < fields.Length; i++)
            if (present[i]) fields[i].SetValue(objectToOverwrite, values[i]);
    }

    // ----- Type model --------------------------------------------------------------------------------

    internal enum Kind { Text, Bool, Integer, Float, Enum, Nullable, Array, List, Record, Unsupported }

    /// <summary>
    /// The order of the tests matters. An enum must be caught before the type code switch, since
    /// GetTypeCode reports an enum as its underlying integer, and string and List must be caught
    /// before the IEnumerable test below, which would reject them.
    /// </summary>
    internal static Kind Classify(Type t)
    {
        if (t == typeof(string) || t == typeof(char)) return Kind.Text;
        if (t == typeof(bool)) return Kind.Bool;
        if (t.IsEnum) return Kind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return Kind.Integer;
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return Kind.Float;
        }
        if (Nullable.GetUnderlyingType(t) != null) return Kind.Nullable;
        // A jagged int[][] has rank 1 and is an array of arrays; int[,] has rank 2 and is
        // unsupported.
        if (t.IsArray) return t.GetArrayRank() == 1 ? Kind.Array : Kind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        // Refuses what has no usable field layout or cannot be created from its declared type. A
        // class derived from List<T> is not exactly List<T>, so it ends here as an IEnumerable.
        // Whatever passes, class or struct, counts as a record.
        if (t.IsPrimitive || t.IsPointer || t.IsInterface || t.IsAbstract || t == typeof(object)
            || typeof(Delegate).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t)
            || typeof(IEnumerable).IsAssignableFrom(t) || t == typeof(DateTime) || t == typeof(DateTimeOffset)
            || t == typeof(TimeSpan) || t == typeof(Guid) || t.IsGenericTypeDefinition)
            return Kind.Unsupported;
        return Kind.Record;
    }

    /// <summary>
    /// Collects the chain from the type up to its topmost base, then reverses it. For class B : A
    /// the chain is B, A and becomes A, B, so A's fields come first. This order is also the key
    /// order of the written text.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            // DeclaredOnly keeps each level to its own fields; without it inherited fields would
            // be listed again for every derived type.
            var own = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; sort to be sure, reflection does not promise it.
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });

    /// <summary>
    /// Structs need no declared constructor. Classes may have a non-public one, and its absence is
    /// checked up front so that the error is a JsonDataException with the path rather than a
    /// reflection exception.
    /// </summary>
    private static object CreateInstance(Type type, string path)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new JsonDataException(At(path) + type.Name + " has no parameterless constructor, so it cannot be read from JSON.");
        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>
    /// The root has an empty path and gets no prefix; otherwise the message starts like
    /// 'items[2].price': and the reason follows.
    /// </summary>
    private static string At(string path) => path.Length == 0 ? "" : "'" + path + "': ";

    // ----- Writing -----------------------------------------------------------------------------------

    internal static void WriteRecord(Utf8JsonWriter w, object obj, string path, int depth)
    {
        // Stops reference cycles: if a.next is a itself, each round adds one level and one ".next"
        // to the path until depth 64 throws. The partly written text is lost with the exception.
        if (depth >= JsonText.MaxDepth)
            throw new JsonDataException(At(path) + "nesting is deeper than " + JsonText.MaxDepth + " levels (a reference cycle?).");
        w.WriteStartObject();
        // Uses the object's runtime type, so a derived object in a base-typed field writes its
        // extra fields too. ReadValue builds the declared type, so those extra keys are ignored on
        // the way back.
        var fields = FieldsOf(obj.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var fieldPath = path.Length == 0 ? f.Name : path + "." + f.Name;
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(obj), f.FieldType, fieldPath, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The declared type picks the JSON form because a null value has no type of its own. A null
    /// text becomes "", a null array or list becomes [], and a null record or nullable becomes
    /// null. A null text or list therefore reads back as an empty one.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, string path, int depth)
    {
        var kind = Classify(declared);
        switch (kind)
        {
            case Kind.Text:
                w.WriteStringValue(value == null ? "" : value is char ch ? ch.ToString() : (string)value);
                return;
            case Kind.Bool:
                w.WriteBooleanValue((bool)value!);
                return;
            case Kind.Integer:
            case Kind.Float:
            case Kind.Enum:
                WriteNumber(w, value!, path);
                return;
            case Kind.Nullable:
                // A boxed nullable is already a box of the plain value, so only the declared type
                // is unwrapped. The depth stays, since no JSON level is added.
                if (value == null) w.WriteNullValue();
                else WriteValue(w, value, Nullable.GetUnderlyingType(declared)!, path, depth);
                return;
            case Kind.Array:
            case Kind.List:
            {
                var element = kind == Kind.Array ? declared.GetElementType()! : declared.GetGenericArguments()[0];
                w.WriteStartArray();
                if (value != null)
                {
                    int i = 0;
                    foreach (var item in (IEnumerable)value)
                    {
                        WriteValue(w, item, element, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
                        i++;
                    }
                }
                w.WriteEndArray();
                return;
            }
            case Kind.Record:
                // The null form ends chains such as a linked list whose last record has no
                // successor.
                if (value == null) w.WriteNullValue();
                else WriteRecord(w, value, path, depth);
                return;
            default:
                throw new JsonDataException(At(path) + "fields of type " + declared.Name + " cannot be written as JSON.");
        }
    }

    internal static void WriteNumber(Utf8JsonWriter w, object value, string path)
    {
        // A boxed enum does not match the integer patterns below, so it is first converted to its
        // underlying type: Key.Right becomes the int 2.
        if (value is Enum) value = Convert.ChangeType(value, Enum.GetUnderlyingType(value.GetType()), CultureInfo.InvariantCulture);
        switch (value)
        {
            case int v: w.WriteNumberValue(v); return;
            case long v: w.WriteNumberValue(v); return;
            case short v: w.WriteNumberValue(v); return;
            case sbyte v: w.WriteNumberValue(v); return;
            case byte v: w.WriteNumberValue(v); return;
            case ushort v: w.WriteNumberValue(v); return;
            case uint v: w.WriteNumberValue(v); return;
            case ulong v: w.WriteNumberValue(v); return;
            case decimal v: w.WriteNumberValue(v); return;
            // Float has its own case so that 0.1f is written as 0.1; widened to double it would
            // come out as 0.10000000149011612. The finite check comes first because the writer
            // would reject NaN and infinity with an exception that lacks the path.
            case float v:
                if (!float.IsFinite(v)) throw new JsonDataException(At(path) + "the number " + v.ToString(CultureInfo.InvariantCulture) + " has no JSON form.");
                w.WriteNumberValue(v);
                return;
            case double v:
                if (!double.IsFinite(v)) throw new JsonDataException(At(path) + "the number " + v.ToString(CultureInfo.InvariantCulture) + " has no JSON form.");
                w.WriteNumberValue(v);
                return;
            default:
                throw new JsonDataException(At(path) + "a " + value.GetType().Name + " is not a number.");
        }
    }

    // ----- Reading -----------------------------------------------------------------------------------

    private static object? ReadValue(JsonElement e, Type t, string path, int depth)
    {
        var kind = Classify(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Handles null for all kinds before the switch, so the code below can count on a real
            // value. Texts, lists, records and nullables take null; an int, bool or struct field
            // reports a mismatch.
            if (!t.IsValueType || kind == Kind.Nullable) return null;
            throw Mismatch(path, t, e);
        }
        switch (kind)
        {
            case Kind.Text:
                string s = e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString()!,
                    // A bare number or boolean for a text field keeps its literal text ("3", "true").
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
                    _ => throw Mismatch(path, t, e),
                };
                if (t == typeof(string)) return s;
                // A char field takes exactly one UTF-16 unit, so "" and "ab" fail, and so does an
                // emoji stored as a surrogate pair.
                if (s.Length != 1) throw new JsonDataException(At(path) + "expected a single character, found \"" + s + "\".");
                return s[0];
            case Kind.Bool:
                if (e.ValueKind == JsonValueKind.True) return true;
                if (e.ValueKind == JsonValueKind.False) return false;
                // TryParse ignores case and outer white space, so "True" and " false " pass, while
                // "1", "yes" and the number 1 end in the mismatch.
                if (e.ValueKind == JsonValueKind.String && bool.TryParse(e.GetString(), out var b)) return b;
                throw Mismatch(path, t, e);
            case Kind.Integer:
            case Kind.Float:
                return ReadNumber(e, t, path);
            case Kind.Enum:
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    var name = e.GetString()!;
                    // Member names must match in case: for Key, "Left" passes and "left" fails.
                    // TryParse also takes numeric text, so "3" gives the value 3 whether or not a
                    // member has it.
                    if (Enum.TryParse(t, name, ignoreCase: false, out var parsed)) return parsed;
                    throw new JsonDataException(At(path) + "\"" + name + "\" is not a " + t.Name + ".");
                }
                // The underlying type sets the range, so 300 fails for a byte enum. A number in
                // range is accepted without checking that a member is defined for it.
                var raw = ReadNumber(e, Enum.GetUnderlyingType(t), path);
                return Enum.ToObject(t, raw!);
            }
            case Kind.Nullable:
                return ReadValue(e, Nullable.GetUnderlyingType(t)!, path, depth);
            case Kind.Array:
            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, t, e);
                // Depth counts the containers around a value: in {"a":[[1]]} the outer array is at
                // depth 1, the inner one at 2 and the number at 3.
                if (depth >= JsonText.MaxDepth) throw new JsonDataException(At(path) + "nesting is too deep.");
                var element = kind == Kind.Array ? t.GetElementType()! : t.GetGenericArguments()[0];
                int n = e.GetArrayLength();
                // The array gets its final length at once, while the list only gets capacity n and
                // is still empty. Hence the array is filled by index below and the list by Add,
                // which a fixed-size array would refuse.
                IList target = kind == Kind.Array ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(t, n)!;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var v = ReadValue(item, element, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
                    if (kind == Kind.Array) target[i] = v;
                    else target.Add(v);
                    i++;
                }
                return target;
            }
            case Kind.Record:
            {
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, t, e);
                if (depth >= JsonText.MaxDepth) throw new JsonDataException(At(path) + "nesting is too deep.");
                // Starts from a fresh object, so absent keys get the type's defaults and not the
                // old values. If pos held x 5 and y 7, {"pos":{"x":1}} gives x 1 and the default
                // y. For a struct, obj must stay boxed, or SetValue would change a copy.
                var obj = CreateInstance(t, path);
                var fields = FieldsOf(t);
                for (int i = 0; i < fields.Length; i++)
                {
                    var f = fields[i];
                    // Fields can be set one by one here, because nothing else refers to obj until
                    // the whole read has succeeded; a failing child simply discards it.
                    if (e.TryGetProperty(f.Name, out var child))
                        f.SetValue(obj, ReadValue(child, f.FieldType, path + "." + f.Name, depth + 1));
                }
                return obj;
            }
            default:
                // Reached only if the text holds the key, so a record with an unsupported field
                // can still be read without it. Writing such a record fails in every case.
                throw new JsonDataException(At(path) + "fields of type " + t.Name + " cannot be read from JSON.");
        }
    }

    /// <summary>
    /// Parses the literal text with the target type's own parser instead of going through double,
    /// so a long such as 9007199254740993 keeps its last digit. The result is boxed in exactly type
    /// t.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type t, string path)
    {
        string text;
        if (e.ValueKind == JsonValueKind.Number) text = e.GetRawText();
        // Remote values arrive as texts ("0.7", "3"): a text holding a number fills a number field.
        else if (e.ValueKind == JsonValueKind.String) text = e.GetString()!.Trim();
        else throw Mismatch(path, t, e);

        // Whole numbers allow just a sign and digits, so "3.0" and "1e3" fail for an int but pass
        // for a float. White space is not allowed either, which is why texts are trimmed above.
        const NumberStyles integer = NumberStyles.AllowLeadingSign;
        const NumberStyles real = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        bool ok;
        object? result;
        switch (Type.GetTypeCode(t))
        {
            // TryParse also returns false on overflow, so 300 for a byte or -5 for a uint is an
            // error and is never wrapped or clamped.
            case TypeCode.SByte: ok = sbyte.TryParse(text, integer, c, out var v1); result = v1; break;
            case TypeCode.Byte: ok = byte.TryParse(text, integer, c, out var v2); result = v2; break;
            case TypeCode.Int16: ok = short.TryParse(text, integer, c, out var v3); result = v3; break;
            case TypeCode.UInt16: ok = ushort.TryParse(text, integer, c, out var v4); result = v4; break;
            case TypeCode.Int32: ok = int.TryParse(text, integer, c, out var v5); result = v5; break;
            case TypeCode.UInt32: ok = uint.TryParse(text, integer, c, out var v6); result = v6; break;
            case TypeCode.Int64: ok = long.TryParse(text, integer, c, out var v7); result = v7; break;
            case TypeCode.UInt64: ok = ulong.TryParse(text, integer, c, out var v8); result = v8; break;
            // Parsing can succeed with infinity ("1e39" is beyond float) or with the text "NaN",
            // so the finite check is needed to keep out values that WriteNumber could not write
            // back.
            case TypeCode.Single: ok = float.TryParse(text, real, c, out var v9) && float.IsFinite(v9); result = v9; break;
            case TypeCode.Double: ok = double.TryParse(text, real, c, out var v10) && double.IsFinite(v10); result = v10; break;
            case TypeCode.Decimal: ok = decimal.TryParse(text, real, c, out var v11); result = v11; break;
            default: throw new JsonDataException(At(path) + t.Name + " is not a number type.");
        }
        // A failed parse leaves 0 in result, so this check must come before the return, or bad
        // input would pass as zero.
        if (!ok)
            throw new JsonDataException(At(path) + "\"" + text + "\" is not a valid " + t.Name + " (a whole number in range" +
                                        (Type.GetTypeCode(t) is TypeCode.Single or TypeCode.Double or TypeCode.Decimal ? " or a decimal number" : "") + " was expected).");
        return result;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so it can stand in a switch
    /// expression. A sample message is: 'hp': expected a number for a Int32 field, found an object.
    /// </summary>
    private static JsonDataException Mismatch(string path, Type t, JsonElement e) =>
        new(At(path) + "expected " + Expected(t) + " for a " + t.Name + " field, found " + JsonText.Describe(e.ValueKind) + ".");

    /// <summary>
    /// For int? the wording is "a number or null". The recursion goes one step at most, since a
    /// nullable cannot wrap another nullable.
    /// </summary>
    private static string Expected(Type t) => Classify(t) switch
    {
        Kind.Text => "a text",
        Kind.Bool => "a boolean",
        Kind.Integer or Kind.Float or Kind.Enum => "a number",
        Kind.Array or Kind.List => "an array",
        Kind.Record => "an object",
        Kind.Nullable => Expected(Nullable.GetUnderlyingType(t)!) + " or null",
        _ => "a supported value",
    };
}
