using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgeline.Session;

/// <summary>
/// The settings asset's reader, made at compile time with the settings of
/// <see cref="Ridgeline.Engine.Resources.JsonOptions"/> (fields, comments, trailing commas, enumerations by
/// name), so the first load at start needs no reflection or generated code.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(TLWSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
