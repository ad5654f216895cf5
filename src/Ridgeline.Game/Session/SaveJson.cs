using System.Text.Json.Serialization;

namespace Ridgeline.Session;

/// <summary>
/// The save file's writer, made at compile time: fields in declaration order, indented, "\n" line
/// breaks. The digest is taken over this exact text, so it must stay byte for byte what it is.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, NewLine = "\n", GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
