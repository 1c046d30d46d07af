namespace PebblewickGames.Environment.Ads;

/// <summary>True when an advert is to be skipped and counted as shown.</summary>
public delegate bool SkipAdsCondition();
