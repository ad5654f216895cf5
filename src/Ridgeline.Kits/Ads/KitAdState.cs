namespace Ridgeline.Kits.Ads;

/// <summary>What the kits know of an ad object's life, for their answers and for debugging views.</summary>
public enum KitAdState { None, Loading, Ready, Showing }
