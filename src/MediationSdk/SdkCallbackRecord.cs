namespace Swarmline.MediationSdk;

/// <summary>
/// One callback as delivered on the main thread, or a show request ("show"): for tools that follow
/// adverts from request to outcome. Network and revenue are set where known.
/// </summary>
public readonly record struct SdkCallbackRecord(AdFormat Format, string Callback, AdNetwork? Network, double? Revenue);
