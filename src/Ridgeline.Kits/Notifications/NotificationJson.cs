using System.Text.Json.Serialization;

namespace Ridgeline.Kits.Notifications;

/// <summary>The notification record's reader and writer, made at compile time with the record's settings
/// (indented, at most 8 deep, enumerations by name), so scheduling at start needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, MaxDepth = 8, UseStringEnumConverter = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(NotificationStore))]
internal sealed partial class NotificationJson : JsonSerializerContext;
