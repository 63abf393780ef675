/*
 * Builds GdiObject instances from JSON by reflection. ReadRecord fills the class name cache on
 * first use, then DeserializeGdiObject reads the guid, the fields and the components. Each field
 * value passes through DeserializeValue, which picks a reader by EObjectType and can recurse into
 * nested objects, structs and collections. Records and components find their class in the shared
 * name cache, while nested class values search the assembly of the field's declared type. Both
 * caches are static dictionaries without locking, so loads must run one at a time. Methods that
 * look a class up without a library need ReadRecord to have filled the cache.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Corvel.Gdi
{
    /// <summary>
    /// Reads the game-design JSON document into records. Members are matched to the records' serialised fields by
    /// name and each value is converted by the kind of the field's declared type; record classes are found by name
    /// among the design-data libraries.
    /// </summary>
    public static class GdiImporter
    {
        /// <summary>
        /// Empty means not filled yet. FillTypesCache replaces it only after a complete scan, so a
        /// scan that throws is tried again at the next record; a library loaded after a successful
        /// scan is not seen.
        /// </summary>
        private static Dictionary<string, Type> _gdiTypesCache = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the object's class or struct type. An entry is stored only once all of the
        /// type's fields were accepted, so a type with a refused field throws on each attempt.
        /// </summary>
        private static readonly Dictionary<Type, FieldSlot[]> FieldsCache = new();

        /// <summary>
        /// Keeps the kind beside the field so that GetTokenType runs once per field, not once per
        /// value read.
        /// </summary>
        private readonly record struct FieldSlot(FieldInfo Field, EObjectType Kind);

        /// <summary>Every record of the document's "Data" array, in order.</summary>
        public static IReadOnlyList<GdiObject> DeserializeAll(string packedData)
        {
            // Elements are views into this document and die with it, so the readers copy strings
            // and numbers out before it is disposed.
            using var doc = JsonDocument.Parse(packedData);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // empty array passes and gives an empty result.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Data", out var data)
                || data.ValueKind != JsonValueKind.Array)
                throw new InvalidOperationException("[GdiImporter]-[DeserializeAll] the design data has no \"Data\" array");

            var result = new GdiObject[data.GetArrayLength()];
            int i = 0;
            // The first record that fails ends the whole load; no partial result is returned.
            foreach (var element in data.EnumerateArray()) result[i++] = ReadRecord(element);
            return result;
        }

        /// <summary>One record from the JSON text of one element of "Data".</summary>
        public static GdiObject Deserialize(string data)
        {
            using var doc = JsonDocument.Parse(data);
            return ReadRecord(doc.RootElement);
        }

        // Both entry points share this, so the whole document is parsed once.
        private static GdiObject ReadRecord(JsonElement source)
        {
            // Stands outside the try so that a failed library scan is reported as itself and not
            // as a parse error in this record.
            if (_gdiTypesCache.Count == 0) FillTypesCache();
            GdiObject record;
            try
            {
                record = DeserializeGdiObject(source);
            }
            catch (Exception e)
            {
                // Whatever fails inside the record surfaces as this one exception type, with the
                // record's full JSON in the message and the cause as inner exception.
                throw new ApplicationException(
                    "Game settings parse error, data " + source.GetRawText() + ". Please re-export settings ", e);
            }
            // Has to follow the field reading, which supplies the record's data; a null name
            // becomes an empty string.
            if (record is TypeInfo typeInfo) ((EngineObject)record).Name = typeInfo.Name ?? string.Empty;
            return record;
        }

        internal static GdiObject DeserializeGdiObject(JsonElement source)
        {
            // Read before the object is made, so a record without a usable guid fails early. It
            // also guarantees a member, so an empty object never reaches DeserializeClass from
            // here.
            string guid = ReadGuid(source);
            var obj = DeserializeClass(source, null);
            if (obj is not GdiObject record)
                throw new InvalidOperationException($"[GdiImporter]-[DeserializeGdiObject] Object {obj?.GetType().FullName} is not GdiObject type");
            // SerializedFields stops short of GdiObject, so the field reader does not set the guid
            // and it is assigned here.
            record.Guid = guid;
            DeserializeComponents(source, record);
            return record;
        }

        internal static string ReadGuid(JsonElement source)
        {
            if (source.ValueKind != JsonValueKind.Object || !source.TryGetProperty("!guid", out var member))
                throw new InvalidOperationException("[GdiImporter]-[DeserializeFieldsRecursive] cannot find field !guid loading from " + source.GetRawText());
            // A member that is not a string is taken as its raw text: a JSON null becomes the text
            // "null" and is reported as corrupt.
            string text = member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
            if (!System.Guid.TryParse(text, out var guid))
                throw new InvalidOperationException($"[GdiImporter]-[DeserializeFieldsRecursive] !guid {text} is corrupt loading {source.GetRawText()}");
            // The "N" form is 32 lower-case digits without hyphens. DeserializeReference writes
            // the same form, so a reference matches its record under ordinal comparison however
            // the document spelled either guid.
            return guid.ToString("N");
        }

        /// <summary>The class named by the object's "!type": through the type registry, or within a library.</summary>
        internal static Type ReadType(JsonElement source, Assembly? library)
        {
            // GetProperty throws when the member is absent; DeserializeClass checks for it
            // beforehand.
            var member = source.GetProperty("!type");
            string text = member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
            // "Game.Data.UnitInfo" gives "UnitInfo", and "Game.Outer+Inner" gives "Outer+Inner",
            // which FillTypesCache also registers. A name without a dot is used whole.
            int dot = text.LastIndexOf('.');
            string shortName = dot < 0 ? text : text.Substring(dot + 1);

            Type? found;
            if (library == null)
            {
                // The short name is the fallback, so a class that moved to another namespace still
                // loads from data that carries its old full name.
                if (!_gdiTypesCache.TryGetValue(text, out found) && !_gdiTypesCache.TryGetValue(shortName, out found))
                    throw new InvalidOperationException("Cannot load type " + text);
            }
            else
            {
                found = library.GetType(text, false);
                if (found == null)
                {
                    foreach (var t in LoadableTypes(library))
                    {
                        // Only the end of the full name is compared, so "Inner" finds
                        // "Game.Outer+Inner". The first match in the assembly's type order is
                        // taken.
                        if (t.FullName != null && t.FullName.EndsWith(shortName, StringComparison.Ordinal))
                        {
                            found = t;
                            break;
                        }
                    }
                }
                if (found == null) throw new InvalidOperationException("Cannot load type " + text);
            }
            // A match by short name is only logged; the load goes on with the class found.
            if (found.FullName != text)
                Log.Info("[GdiImporter] - ReadType: Can not find by FULL type name: " + text + " but found by SHORT one: " + found.FullName);
            return found;
        }

        /// <summary>Makes the object named by "!type" and reads its fields; an object without members is null.</summary>
        internal static object? DeserializeClass(JsonElement source, Assembly? library)
        {
            if (source.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException("[GdiImporter]-[DeserializeClass] an object is expected, found " + source.GetRawText());
            // The caller decides what null means: a field is set to null, a component is skipped.
            if (!HasMembers(source)) return null;
            if (!source.TryGetProperty("!type", out _))
                throw new InvalidOperationException("Cannot find type field in gdi object " + source.GetRawText());

            var type = ReadType(source, library);
            object? instance;
            try
            {
                // Accepts a private parameterless constructor. The constructor runs before any
                // field is read, so the values it gives to serialised fields are overwritten
                // afterwards.
                instance = Activator.CreateInstance(type, nonPublic: true);
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by the constructor; unwrapping it logs the
                // real cause. The exception thrown below carries no inner exception, so the log is
                // where that cause can be found.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Utils.Logger.Debug.LogError($"Error while instantiating object of type {type.Name}, exception:\n{cause}");
                throw new InvalidOperationException("Cannot create instance of " + type.FullName);
            }
            if (instance == null) throw new InvalidOperationException("Cannot create instance of " + type.FullName);
            DeserializeFieldsRecursive(source, instance, type);
            return instance;
        }

        /// <summary>Reads every serialised field, bases first; an absent or null member resets the field.</summary>
        internal static void DeserializeFieldsRecursive(JsonElement source, object instance, Type type)
        {
            // The loop follows the type's fields, not the JSON members, so a member with no
            // matching field is ignored. A base and a derived field of the same name both take the
            // same member.
            foreach (var slot in SerializedFields(type))
            {
                var field = slot.Field;
                // A field initialised to 5 in its class ends as 0 when the document leaves it out,
                // because the default is written over it.
                object? value = source.TryGetProperty(field.Name, out var member)
                    ? DeserializeValue(member, field.FieldType, field.DeclaringType!, slot.Kind)
                    : DefaultOf(field.FieldType);
                // For a struct the instance is a box, and SetValue writes into that box.
                field.SetValue(instance, value);
            }
        }

        /// <summary>
        /// Used for collection elements, whose kind is worked out for each element. A list of
        /// GdiObject counts as a collection, so it is refused only here, when its first element is
        /// read.
        /// </summary>
        internal static object? DeserializeSomething(JsonElement value, Type type, Type parent) =>
            DeserializeValue(value, type, parent, GetTokenType(parent, type));

        private static object? DeserializeValue(JsonElement value, Type type, Type parent, EObjectType kind)
        {
            // Handles null for all kinds, so the readers below need not. A null inside an int
            // array becomes 0, and a null reference becomes a struct with no ReferenceId.
            if (value.ValueKind == JsonValueKind.Null) return DefaultOf(type);
            // The last case passes the declared type's own assembly, so a subclass named by
            // "!type" has to live in the same library as the field's declared type.
            return kind switch
            {
                EObjectType.Reference => DeserializeReference(value, type),
                EObjectType.EntityType => DeserializeEntityType(value),
                EObjectType.Primitive => DeserializePrimitive(value, type),
                EObjectType.Enum => DeserializeEnum(value, type),
                EObjectType.AnimationCurve => DeserializeAnimationCurve(value, type),
                EObjectType.Collection => DeserializeCollection(value, type, parent),
                EObjectType.Record => DeserializeRecord(value, type),
                _ => DeserializeClass(value, type.Assembly),
            };
        }

        internal static void DeserializeComponents(JsonElement source, GdiObject record)
        {
            // An absent or null list means the record has no components.
            if (!source.TryGetProperty("!components", out var list) || list.ValueKind == JsonValueKind.Null) return;
            if (list.ValueKind != JsonValueKind.Array)
                throw new InvalidOperationException("[GdiImporter]-[DeserializeComponents] an array is expected, found " + list.GetRawText());
            foreach (var item in list.EnumerateArray())
            {
                // A null library sends the lookup to the shared cache, so a component class may
                // come from any registered library, not just the record's.
                var obj = DeserializeClass(item, null);
                if (obj == null) continue;
                if (obj is not GdiComponent component)
                    throw new InvalidOperationException($"[GdiImporter]-[DeserializeComponents] Object {obj.GetType().FullName} is not GdiComponent type");
                record.Components.Add(component);
            }
        }

        internal static object DeserializeCollection(JsonElement value, Type type, Type parent)
        {
            Type element;
            // Only one-dimensional arrays and List<T> itself are read; dictionaries, sets and
            // classes derived from List<T> end in the exception below. Nested arrays such as
            // int[][] work, since each element is read as a collection again.
            bool isArray = type.IsArray && type.GetArrayRank() == 1;
            if (isArray) element = type.GetElementType()!;
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) element = type.GetGenericArguments()[0];
            else
                throw new NotImplementedException(string.Format(
                    "[GdiImporter]-[DeserializeCollection] error loading collection type {0} from {1}", type.FullName, value.GetRawText()));

            if (value.ValueKind != JsonValueKind.Array)
                throw new InvalidOperationException("[GdiImporter]-[DeserializeCollection] an array is expected, found " + value.GetRawText());

            int count = value.GetArrayLength();
            if (isArray)
            {
                var array = Array.CreateInstance(element, count);
                int i = 0;
                foreach (var item in value.EnumerateArray()) array.SetValue(DeserializeSomething(item, element, parent), i++);
                return array;
            }
            // The count goes to the List<T> constructor as its capacity, so the list starts empty
            // and fills without growing.
            var list = (IList)Activator.CreateInstance(type, count)!;
            foreach (var item in value.EnumerateArray()) list.Add(DeserializeSomething(item, element, parent));
            return list;
        }

        /// <summary>A value type read member by member, starting zeroed.</summary>
        internal static object DeserializeRecord(JsonElement value, Type type)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException("[GdiImporter]-[DeserializeRecord] an object is expected, found " + value.GetRawText());
            // The struct must stay boxed while its fields are set; unboxing it first would write
            // to a copy. Unlike a class, it needs no "!type", and an empty object gives default
            // fields instead of null.
            var boxed = Activator.CreateInstance(type)!;
            DeserializeFieldsRecursive(value, boxed, type);
            return boxed;
        }

        internal static object DeserializePrimitive(JsonElement value, Type type)
        {
            // Invariant culture makes "1.5" read the same whatever the machine's regional
            // settings.
            var inv = CultureInfo.InvariantCulture;
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                {
                    string text = value.GetString()!;
                    if (type == typeof(string)) return text;
                    if (type == typeof(System.Guid)) return System.Guid.Parse(text);
                    if (type == typeof(char))
                        return text.Length == 1 ? text[0] : throw new FormatException($"'{text}' is not one character");
                    if (type == typeof(bool)) return bool.Parse(text);
                    // Parses by the target type: "12" fills an int, while "1.5" for an int throws
                    // a FormatException.
                    return Convert.ChangeType(text, type, inv);
                }
                case JsonValueKind.Number:
                    // Keeps the number's spelling, so 1.50 stays "1.50" in a string field.
                    if (type == typeof(string)) return value.GetRawText();
                    if (type == typeof(float)) return (float)value.GetDouble();
                    if (type == typeof(double)) return value.GetDouble();
                    // The number is a UTF-16 code: 65 gives 'A'. Values outside 0 to 65535 throw.
                    if (type == typeof(char)) return Convert.ToChar(value.GetInt32());
                    // Integers round to the nearest value (halves to even) and must fit the field's range.
                    if (value.TryGetDecimal(out var d)) return Convert.ChangeType(d, type, inv);
                    // Reached when the number is too large for decimal, about 7.9e28; an integer
                    // field then throws an OverflowException.
                    return Convert.ChangeType(value.GetDouble(), type, inv);
                case JsonValueKind.True:
                case JsonValueKind.False:
                    if (type == typeof(string)) return value.GetBoolean() ? "true" : "false";
                    // A numeric field receives 1 for true and 0 for false.
                    return Convert.ChangeType(value.GetBoolean(), type, inv);
                // Objects and arrays end here; null was already handled in DeserializeValue.
                default:
                    throw new FormatException($"cannot convert {value.GetRawText()} to {type.FullName}");
            }
        }

        /// <summary>A member name (names joined by commas for flags) or the member's number, as text or number.</summary>
        internal static object DeserializeEnum(JsonElement value, Type type) => value.ValueKind switch
        {
            JsonValueKind.String => Enum.Parse(type, value.GetString()!, ignoreCase: false),
            JsonValueKind.Number => Enum.ToObject(type, value.GetInt64()),
            _ => throw new FormatException($"cannot convert {value.GetRawText()} to {type.FullName}"),
        };

        internal static object DeserializeAnimationCurve(JsonElement value, Type type)
        {
            // The cast holds because GetTokenType gives this kind only to classes that implement
            // IGdiCurve.
            var curve = (IGdiCurve)Activator.CreateInstance(type, nonPublic: true)!;
            // The curve's members and each key's seven are all required: GetProperty throws if one
            // is missing. Keys stay in document order and are not sorted.
            var keysElement = value.GetProperty("keys");
            var keys = new GdiKeyframe[keysElement.GetArrayLength()];
            int i = 0;
            foreach (var k in keysElement.EnumerateArray())
            {
                keys[i++] = new GdiKeyframe
                {
                    Time = k.GetProperty("m_Time").GetSingle(),
                    Value = k.GetProperty("m_Value").GetSingle(),
                    InTangent = k.GetProperty("m_InTangent").GetSingle(),
                    OutTangent = k.GetProperty("m_OutTangent").GetSingle(),
                    InWeight = k.GetProperty("m_InWeight").GetSingle(),
                    OutWeight = k.GetProperty("m_OutWeight").GetSingle(),
                    WeightedMode = k.GetProperty("m_WeightedMode").GetInt32(),
                };
            }
            // Names are case-sensitive. Once and Clamp share the value 1, so either name yields
            // the same mode.
            var pre = Enum.Parse<GdiWrapMode>(value.GetProperty("preWrapMode").GetString()!);
            var post = Enum.Parse<GdiWrapMode>(value.GetProperty("postWrapMode").GetString()!);
            curve.SetCurve(keys, pre, post);
            return curve;
        }

        internal static object DeserializeReference(JsonElement value, Type type)
        {
            // Holds a boxed struct, either GdiObjectRef or its generic form. Empty text returns it
            // as it is, with a null ReferenceId meaning no reference.
            var reference = Activator.CreateInstance(type)!;
            string text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            if (text.Length == 0) return reference;
            if (!System.Guid.TryParse(text, out var guid))
                throw new InvalidOperationException($"[GdiImporter]-[DeserializeReference] reference guid {text} is corrupt loading type {type}");
            if (guid == System.Guid.Empty)
                throw new InvalidOperationException($"[GdiImporter]-[DeserializeReference] reference guid is empty loading type {type}");
            // The field is found by name on whichever struct was made, so both reference structs
            // must keep a public field called ReferenceId. Ref is not set here.
            type.GetField(nameof(GdiObjectRef.ReferenceId))!.SetValue(reference, guid.ToString("N"));
            return reference;
        }

        /// <summary>The raw 16-bit id as a JSON number.</summary>
        internal static object DeserializeEntityType(JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Number)
                throw new FormatException("an entity id must be a number, found " + value.GetRawText());
            // 65535 is the largest id accepted and 65536 throws. A fraction such as 1.5 fails
            // TryGetInt64 and gets the same error.
            if (!value.TryGetInt64(out long raw) || raw < 0 || raw > ushort.MaxValue)
                throw new OverflowException("entity id " + value.GetRawText() + " is out of the 16-bit range");
            return new EntityType((ushort)raw);
        }

        /// <summary>The value kind of a field of <paramref name="objType"/> declared by <paramref name="parent"/>.</summary>
        public static EObjectType GetTokenType(Type parent, Type objType)
        {
            // The order of these tests matters. Strings are enumerable, so they must be caught
            // before collections, as must curve classes that can be enumerated; references,
            // EntityType, primitives and enums are value types and must be caught before Record.
            if (typeof(GdiObject).IsAssignableFrom(objType))
                throw new InvalidOperationException(string.Format(
                    "GdiObject references is not supported, use {0} in object {1}", nameof(GdiObjectRef), parent.FullName));
            if (objType == typeof(GdiObjectRef) || (objType.IsGenericType && objType.GetGenericTypeDefinition() == typeof(GdiObjectRef<>)))
                return EObjectType.Reference;
            if (objType == typeof(EntityType)) return EObjectType.EntityType;
            if (objType.IsPrimitive || objType == typeof(string) || objType == typeof(System.Guid) || objType == typeof(decimal))
                return EObjectType.Primitive;
            if (objType.IsEnum) return EObjectType.Enum;
            if (objType.IsClass && typeof(IGdiCurve).IsAssignableFrom(objType)) return EObjectType.AnimationCurve;
            if (typeof(IEnumerable).IsAssignableFrom(objType)) return EObjectType.Collection;
            if (objType.IsValueType) return EObjectType.Record;
            if (objType.IsClass) return EObjectType.Class;
            // Interface types that are not enumerable end here, even one that extends IGdiCurve,
            // because the curve test asks for a class.
            throw new ArgumentException("Unsupported type " + objType.FullName);
        }

        /// <summary>
        /// Instance fields that are public or marked as serialised, from the outermost base down, with their value
        /// kinds (a field kind the importer refuses fails here, whether or not the document sets it).
        /// </summary>
        private static FieldSlot[] SerializedFields(Type type)
        {
            if (FieldsCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            // Stopping at GdiObject keeps its own fields and those of its bases out of the JSON
            // mapping. A component's chain runs on through GdiComponent.
            for (Type? t = type; t != null && t != typeof(GdiObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Add(t);
            var fields = new List<FieldSlot>();
            // DeclaredOnly makes each level return just its own fields, so none appears twice, and
            // asking level by level is what reaches private fields of base classes.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // The chain was built from the derived class upwards, so it is walked backwards: for C
            // derived from B derived from A, the order is A, B, C.
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                foreach (var f in chain[i].GetFields(flags))
                {
                    // This mark wins, even over a public field or one marked as serialised.
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(SerializeReferenceAttribute)))
                        fields.Add(new FieldSlot(f, GetTokenType(chain[i], f.FieldType)));
                }
            }
            var result = fields.ToArray();
            FieldsCache[type] = result;
            return result;
        }

        // Registers every record and component class of the design-data libraries under its full name, its short
        // name and, for a nested class, Outer+Inner. A name taken twice ends the load.
        private static void FillTypesCache()
        {
            // Filled locally and published at the end, so a duplicate name cannot leave a
            // half-filled cache behind.
            var cache = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                string name = asm.GetName().Name ?? string.Empty;
                // A library takes part if its name contains "gdi" in any letter case or if it
                // carries GdiLibraryAttribute.
                if (!name.ToLowerInvariant().Contains("gdi") && !asm.IsDefined(typeof(GdiLibraryAttribute))) continue;
                foreach (var type in LoadableTypes(asm))
                {
                    // Open generic classes cannot be instantiated. Abstract classes do get
                    // registered, and naming one in the data fails when the instance is made.
                    if (!type.IsClass || type.IsGenericTypeDefinition) continue;
                    if (type == typeof(GdiObject) || type == typeof(GdiComponent)) continue;
                    if (!typeof(GdiObject).IsAssignableFrom(type) && !typeof(GdiComponent).IsAssignableFrom(type)) continue;
                    string full = type.FullName!;
                    // Add throws on a repeated key. A class outside any namespace has equal full
                    // and short names and so collides with itself; record and component classes
                    // need a namespace.
                    cache.Add(full, type);
                    cache.Add(type.Name, type);
                    // Game.Outer+Inner is thus found as "Game.Outer+Inner", "Inner" and
                    // "Outer+Inner".
                    if (type.IsNested) cache.Add(full.Substring(full.LastIndexOf('.') + 1), type);
                }
            }
            _gdiTypesCache = cache;
        }

        private static Type[] LoadableTypes(Assembly asm)
        {
            // When some types cannot load, the exception still carries those that did, with nulls
            // in the gaps. A class dropped here shows up later as "Cannot load type" if the data
            // names it.
            try { return asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
        }

        /// <summary>
        /// For a nullable value type CreateInstance returns null, so such a field is reset to null
        /// and not to zero.
        /// </summary>
        private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

        private static bool HasMembers(JsonElement obj)
        {
            // Throws unless given an object, which DeserializeClass checks first. It stops at the
            // first member, so large objects cost no more than small ones.
            using var e = obj.EnumerateObject();
            return e.MoveNext();
        }
    }
}
