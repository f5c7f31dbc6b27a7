using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestrix.Engine;

/// <summary>
/// Lets a record fill derived fields before it is written and rebuild them after it is read
/// (for example a map kept as two parallel lists). Called on nested records too.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>
    /// Runs before the serializer reads the first member, so lists filled here are what gets
    /// written.
    /// </summary>
    void OnBeforeSerialize();
    /// <summary>
    /// Runs once the members are set. A member-by-member read calls it even when some members were
    /// rejected, so it must cope with fields still at their starting values.
    /// </summary>
    void OnAfterDeserialize();
}

/// <summary>JSON that does not parse, or a member whose value has the wrong type.</summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>
    /// The message is passed on as given, so a caller puts the line and position into the text as
    /// well as into the arguments, as Wrap does.
    /// </summary>
    public JsonFormatException(string message, int line, int position, string? jsonPath, Exception? inner = null)
        : base(message, inner)
    {
        Line = line;
        Position = position;
        JsonPath = jsonPath;
    }

    /// <summary>1-based line of the fault.</summary>
    public int Line { get; }

    /// <summary>1-based byte position of the fault within its line.</summary>
    public int Position { get; }

    /// <summary>Where in the document, as "$.member[2]".</summary>
    public string? JsonPath { get; }
}

/// <summary>
/// Reads and writes plain records: public fields and [SerializeField] fields (properties and
/// [NonSerialized] fields are left out), base-class fields first, in declared order. A member
/// the document lacks keeps what the constructor gave it; unknown members are ignored; enums
/// are numbers; a value of the wrong type is an error, never a silent zero. A class without a
/// parameterless constructor is made without running any (its fields start empty); C# records
/// keep the serializer's own rules (their properties, their constructor).
/// </summary>
public static class JsonUtil
{
    /// <summary>
    /// Each option set caches its own type information, so sharing them keeps the reflection in
    /// ShapeRecord from being repeated on every call.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = MakeOptions(false);
    private static readonly JsonSerializerOptions Pretty = MakeOptions(true);
    /// <summary>
    /// Used by FromJsonMemberwise alone; the other readers stay strict about integers, so 120.0
    /// does not fit an int there.
    /// </summary>
    private static readonly JsonSerializerOptions Lenient = MakeOptions(false, integralNumbers: true);

    // The object FromJsonOverwrite fills: handed out by the first CreateObject of its type.
    [ThreadStatic] private static object? overwriteTarget;

    /// <summary>
    /// The three sets differ just in indentation and integer handling, so a setting added here
    /// affects reading and writing everywhere.
    /// </summary>
    private static JsonSerializerOptions MakeOptions(bool indented, bool integralNumbers = false)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(ShapeRecord);
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        // Converters listed in the options win over the built-in ones, so these two change ints
        // and longs at any depth, nested records included.
        if (integralNumbers)
        {
            o.Converters.Add(new IntegralInt32Converter());
            o.Converters.Add(new IntegralInt64Converter());
        }
        // Must stay last: once read-only, the options refuse further changes.
        o.MakeReadOnly();
        return o;
    }

    public static T FromJson<T>(string json)
    {
        // A document holding just null reads as null without an exception, so it is turned into an
        // error here to keep the result non-null.
        object? result = Read(json, typeof(T));
        if (result is null) throw new JsonFormatException("JSON error at line 1, position 1: expected a value, found null", 1, 1, "$");
        return (T)result;
    }

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Read(json, type) ?? throw new JsonFormatException("JSON error at line 1, position 1: expected a value, found null", 1, 1, "$");
    }

    /// <summary>Reads the members present in <paramref name="json"/> into an existing record; the others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        // ShapeRecord wraps object creation for classes only, so a boxed struct would never be
        // handed out to be filled.
        if (type.IsValueType) throw new ArgumentException("only a class instance can be overwritten", nameof(target));
        // Asking for the type information first runs ShapeRecord, so CreateObject already includes
        // its fallback when it is tested below. Lists, dictionaries and strings have another Kind
        // and are refused.
        var info = Compact.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is null)
            throw new NotSupportedException($"{type.Name} cannot be filled in place");
        // Set after the checks, so that none of their exceptions can leave the slot filled.
        // Members are stored as they are read, so an error halfway leaves the earlier ones changed
        // in the target.
        overwriteTarget = target;
        try
        {
            object? r = Read(json, type);
            if (r is null) throw new JsonFormatException("JSON error at line 1, position 1: expected an object, found null", 1, 1, "$");
        }
        finally
        {
            // Text that fails before an object is created leaves the slot filled. Without this
            // reset, a later read of the same type on this thread would write into the old target.
            overwriteTarget = null;
        }
    }

    /// <summary>
    /// Reads a record member by member, for documents written by hand elsewhere: a member whose
    /// value does not fit its field keeps what the constructor gave it and its name is added to
    /// <paramref name="rejected"/>, and an integer member takes any integral number (120.0, 1.2e2).
    /// A floating-point member (or list of them) that would be infinite or NaN does not fit
    /// either: 1e39 reads as infinity into a float.
    /// Text that is not JSON, or not a JSON object, is still an error.
    /// </summary>
    public static T FromJsonMemberwise<T>(string json, ICollection<string> rejected) where T : class
    {
        ArgumentNullException.ThrowIfNull(rejected);
        if (json is null) throw new JsonFormatException("JSON error at line 1, position 1: no JSON text", 1, 1, "$");
        var info = Lenient.GetTypeInfo(typeof(T));
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is null)
            throw new NotSupportedException($"{typeof(T).Name} cannot be read member by member");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw Wrap(e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonFormatException($"JSON error at line 1, position 1: expected an object, found {root.ValueKind}", 1, 1, "$");
            object target = info.CreateObject();
            foreach (var member in root.EnumerateObject())
            {
                var p = Member(info, member.Name);
                if (p?.Set is null) continue; // unknown members are ignored
                object? value;
                try
                {
                    value = member.Value.Deserialize(p.PropertyType, Lenient);
                }
                catch (JsonException)
                {
                    if (!rejected.Contains(member.Name)) rejected.Add(member.Name);
                    continue;
                }
                if (!AllFinite(value))
                {
                    if (!rejected.Contains(member.Name)) rejected.Add(member.Name);
                    continue;
                }
                p.Set(target, value);
            }
            info.OnDeserialized?.Invoke(target);
            return (T)target;
        }
    }

    private static bool AllFinite(object? value)
    {
        switch (value)
        {
            case float f: return float.IsFinite(f);
            case double d: return double.IsFinite(d);
            case IEnumerable<float> fs: foreach (var f in fs) if (!float.IsFinite(f)) return false; return true;
            case IEnumerable<double> ds: foreach (var d in ds) if (!double.IsFinite(d)) return false; return true;
            case Vector2 v: return float.IsFinite(v.X) && float.IsFinite(v.Y);
            case Vector3 v: return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
            default: return true;
        }
    }

    private static JsonPropertyInfo? Member(JsonTypeInfo info, string name)
    {
        foreach (var p in info.Properties) if (p.Name == name) return p;
        return null;
    }

    public static string ToJson(object value, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The runtime type is passed so that an object held in a base-class variable is still
        // written with its derived fields.
        return JsonSerializer.Serialize(value, value.GetType(), pretty ? Pretty : Compact);
    }

    /// <summary>
    /// Returns null for the JSON literal null and leaves callers to reject it. Only JsonException
    /// is translated; others, such as NotSupportedException, pass through.
    /// </summary>
    private static object? Read(string json, Type type)
    {
        if (json is null) throw new JsonFormatException("JSON error at line 1, position 1: no JSON text", 1, 1, "$");
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw Wrap(e);
        }
    }

    private static JsonFormatException Wrap(JsonException e)
    {
        // JsonException counts lines and bytes from 0 and may lack either, so a missing value
        // becomes 1 here.
        int line = (int)(e.LineNumber ?? 0) + 1;
        int pos = (int)(e.BytePositionInLine ?? 0) + 1;
        string msg = e.Message;
        int cut = msg.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) msg = msg[..cut];
        string where = e.Path is { Length: > 0 } p ? $" ({p})" : "";
        return new JsonFormatException($"JSON error at line {line}, position {pos}{where}: {msg}", line, pos, e.Path, e);
    }

    // ---- record shape ----

    private static void ShapeRecord(JsonTypeInfo ti)
    {
        if (ti.Kind != JsonTypeInfoKind.Object) return;
        var type = ti.Type;
        // C# records carry their data in properties: leave them to the serializer's own rules.
        if (IsRecord(type))
        {
            AddHooks(ti, type);
            return;
        }

        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = ti.Properties.Count - 1; i >= 0; i--)
        {
            var p = ti.Properties[i];
            switch (p.AttributeProvider)
            {
                case PropertyInfo pi when !pi.IsDefined(typeof(JsonIncludeAttribute), true):
                    ti.Properties.RemoveAt(i);
                    break;
                case FieldInfo fi when fi.IsDefined(typeof(NonSerializedAttribute), false):
                    ti.Properties.RemoveAt(i);
                    break;
            }
        }

        // Non-public fields a designer may set.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(SerializeFieldAttribute), true) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // Skips the hidden backing fields of auto-properties.
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                // Two members cannot share a name. The walk starts at the most derived type, so
                // its field wins over a base-class field of the same name.
                if (HasProperty(ti, f.Name)) continue;
                var field = f;
                var jp = ti.CreateJsonPropertyInfo(f.FieldType, f.Name);
                jp.Get = o => field.GetValue(o);
                // A readonly field gets no setter: it is written, but its value in a document is
                // ignored.
                if (!f.IsInitOnly) jp.Set = (o, v) => field.SetValue(o, v);
                // The ordering loop below finds the declaring type through this; without it the
                // field would keep the default order.
                jp.AttributeProvider = f;
                ti.Properties.Add(jp);
            }
        }

        // Base-class members first, then declaration order, as a designer reads the record.
        foreach (var p in ti.Properties)
        {
            if (p.AttributeProvider is MemberInfo m && m.DeclaringType is { } d)
                p.Order = Depth(d) * 1_000_000 + (m.MetadataToken & 0xFFFFFF);
        }

        // CreateObject is null when the serializer found no public parameterless constructor.
        // Types with a marked JSON constructor are left alone so that it is used.
        if (ti.CreateObject is null && !type.IsValueType && !type.IsAbstract && !HasJsonConstructor(type))
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            try
            {
                ti.CreateObject = ctor is not null
                    ? () => ctor.Invoke(null)
                    : () => RuntimeHelpers.GetUninitializedObject(type);
            }
            catch (InvalidOperationException)
            {
                // this converter builds the object itself
            }
        }

        // Comes after the fallback above so that it wraps that too. The delegate is cached and
        // shared between threads, so it reads the slot on each call.
        if (ti.CreateObject is { } make && !type.IsValueType)
        {
            ti.CreateObject = () =>
            {
                var target = overwriteTarget;
                if (target is not null && target.GetType() == type)
                {
                    // Emptied before returning, so a nested record of the same type gets an object
                    // of its own. Otherwise a node's child would be the node itself.
                    overwriteTarget = null;
                    return target;
                }
                return make();
            };
        }

        AddHooks(ti, type);
    }

    private static bool IsRecord(Type type)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod("<Clone>$", any) is not null) return true; // record class
        // Record structs have no clone method, so they are recognised by PrintMembers, which may
        // be private.
        return type.IsValueType && type.GetMethod("PrintMembers", any, new[] { typeof(System.Text.StringBuilder) }) is not null; // record struct
    }

    private static void AddHooks(JsonTypeInfo ti, Type type)
    {
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(type))
        {
            // Callbacks already present are kept and run first.
            var before = ti.OnSerializing;
            var after = ti.OnDeserialized;
            ti.OnSerializing = o => { before?.Invoke(o); ((ISerializationCallbackReceiver)o).OnBeforeSerialize(); };
            ti.OnDeserialized = o => { after?.Invoke(o); ((ISerializationCallbackReceiver)o).OnAfterDeserialize(); };
        }
    }

    private static bool HasProperty(JsonTypeInfo ti, string name)
    {
        foreach (var p in ti.Properties) if (p.Name == name) return true;
        return false;
    }

    private static bool HasJsonConstructor(Type type)
    {
        foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (c.IsDefined(typeof(JsonConstructorAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// Counts base types: object is 0, a class directly under it 1.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    // ---- integers from any integral number ----

    private static double Integral(ref Utf8JsonReader reader, double min, double max)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        // Accepts 120.0 and 1.2e2 as 120; 1.5 fails the Floor test and 2147483648 fails the int
        // range.
        if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= min && d <= max) return d;
        throw new JsonException("expected a whole number");
    }

    private sealed class IntegralInt32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i : (int)Integral(ref reader, int.MinValue, int.MaxValue);

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class IntegralInt64Converter : JsonConverter<long>
    {
        // the doubles at the ends of the range round outside it: stay within what converts exactly
        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long i) ? i : (long)Integral(ref reader, -9007199254740992d, 9007199254740992d);

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    // ---- vectors as {"x":..,"y":..,"z":..} ----

    private abstract class FloatsConverter<T> : JsonConverter<T>
    {
        /// <summary>
        /// One letter per component. A letter's index is also its slot in the span, so Make and
        /// Split must use the same order.
        /// </summary>
        protected abstract string Names { get; }
        protected abstract T Make(ReadOnlySpan<float> v);
        protected abstract void Split(T value, Span<float> v);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object for {typeof(T).Name}");
            // Slots start at zero, so {"y":2} reads as the Vector2 (0, 2). Four is the longest
            // Names; a longer one needs more room here and in Write.
            Span<float> v = stackalloc float[4];
            string names = Names;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a member name");
                string? name = reader.GetString();
                reader.Read();
                // Letters match in either case, and a repeated one overwrites the earlier value.
                int idx = name is { Length: 1 } ? names.IndexOf(char.ToLowerInvariant(name[0])) : -1;
                // Skip passes over a whole nested object or array, so the next Read lands on a
                // member name.
                if (idx < 0) { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"{typeof(T).Name}.{name} must be a number");
                v[idx] = reader.GetSingle();
            }
            return Make(v[..names.Length]);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[4];
            Split(value, v);
            string names = Names;
            writer.WriteStartObject();
            // Bounded by Names, so slots a shorter vector leaves unused are not written.
            for (int i = 0; i < names.Length; i++)
            {
                writer.WritePropertyName(names.AsSpan(i, 1));
                if (float.IsFinite(v[i])) writer.WriteNumberValue(v[i]);
                else writer.WriteStringValue(float.IsNaN(v[i]) ? "NaN" : v[i] > 0 ? "Infinity" : "-Infinity");
            }
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : FloatsConverter<Vector2>
    {
        protected override string Names => "xy";
        protected override Vector2 Make(ReadOnlySpan<float> v) => new(v[0], v[1]);
        protected override void Split(Vector2 a, Span<float> v) { v[0] = a.X; v[1] = a.Y; }
    }

    private sealed class Vector3Converter : FloatsConverter<Vector3>
    {
        protected override string Names => "xyz";
        protected override Vector3 Make(ReadOnlySpan<float> v) => new(v[0], v[1], v[2]);
        protected override void Split(Vector3 a, Span<float> v) { v[0] = a.X; v[1] = a.Y; v[2] = a.Z; }
    }

    private sealed class QuaternionConverter : FloatsConverter<Quaternion>
    {
        protected override string Names => "xyzw";
        protected override Quaternion Make(ReadOnlySpan<float> v) => new(v[0], v[1], v[2], v[3]);
        protected override void Split(Quaternion a, Span<float> v) { v[0] = a.X; v[1] = a.Y; v[2] = a.Z; v[3] = a.W; }
    }
}
