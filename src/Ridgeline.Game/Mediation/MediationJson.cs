using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgeline.Mediation;

/// <summary>
/// The mediation settings asset's reader (and the privacy links asset's), made at compile time with the settings of
/// <see cref="Ridgeline.Engine.Resources.JsonOptions"/> (fields, comments, trailing commas, enumerations by
/// name), so the first load at start needs no reflection or generated code.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(CNSettings))]
[JsonSerializable(typeof(PrivacyPolicyLinks))]
// Each sequence names its networks with an enumeration of its own, all called AdvertType.
[JsonSerializable(typeof(BannerAdSequence.AdvertType), TypeInfoPropertyName = "BannerAdvertType")]
[JsonSerializable(typeof(InterstitialAdSequence.AdvertType), TypeInfoPropertyName = "InterstitialAdvertType")]
[JsonSerializable(typeof(RewardedAdSequence.AdvertType), TypeInfoPropertyName = "RewardedAdvertType")]
[JsonSerializable(typeof(NativeAdSequence.AdvertType), TypeInfoPropertyName = "NativeAdvertType")]
internal sealed partial class MediationJson : JsonSerializerContext;
