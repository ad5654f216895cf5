using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Session;

namespace Ridgeline.Level;

/// <summary>
/// Reads an enum of the level model by its exact name in the file (the member's
/// <see cref="JsonStringEnumMemberNameAttribute"/> where it has one). Numbers, other casing and unknown
/// names are refused with the names it takes, and the reader adds the member's path.
/// </summary>
internal sealed class LevelEnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    /// <summary>The enumerations a level file holds, each with a reader made at compile time.</summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => typeToConvert == typeof(AtmospherePreset) ? new Named<AtmospherePreset>()
         : typeToConvert == typeof(GroundStyle) ? new Named<GroundStyle>()
         : typeToConvert == typeof(RockStyle) ? new Named<RockStyle>()
         : typeToConvert == typeof(ItemKind) ? new Named<ItemKind>()
         : typeToConvert == typeof(SlideWhen) ? new Named<SlideWhen>()
         : typeToConvert == typeof(GeneratorSide) ? new Named<GeneratorSide>()
         : typeToConvert == typeof(CurrencyTypes) ? new Named<CurrencyTypes>()
         : throw new NotSupportedException($"{typeToConvert.Name} is not an enumeration of the level model");

    /// <summary>The name a file gives <paramref name="value"/>; null when it is no member.</summary>
    public static string? NameOf<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T value) where T : struct, Enum => Named<T>.NameOf(value);

    /// <summary>The names a file may give, in declaration order, comma-separated.</summary>
    public static string Allowed<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>() where T : struct, Enum => Named<T>.Allowed;

    private sealed class Named<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T> : JsonConverter<T> where T : struct, Enum
    {
        private static readonly T[] Values = Enum.GetValues<T>();
        private static readonly string[] Names = Array.ConvertAll(Values, FileName);
        public static readonly string Allowed = string.Join(", ", Names);

        private static string FileName(T value)
        {
            string name = value.ToString();
            return typeof(T).GetField(name)?.GetCustomAttribute<JsonStringEnumMemberNameAttribute>()?.Name ?? name;
        }

        public static string? NameOf(T value)
        {
            int i = Array.IndexOf(Values, value);
            return i < 0 ? null : Names[i];
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("must be one of " + Allowed);
            string text = reader.GetString()!;
            int i = Array.IndexOf(Names, text);
            if (i < 0) throw new JsonException($"'{LevelLoader.Shown(text)}' is not one of {Allowed}");
            return Values[i];
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => writer.WriteStringValue(NameOf(value) ?? throw new JsonException($"{value} is not a {typeof(T).Name}"));
    }
}
