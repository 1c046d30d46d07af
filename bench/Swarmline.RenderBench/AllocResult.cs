namespace Swarmline.RenderBench;

/// <summary>Managed bytes per window frame over steady play, all of it and the presenter's part; scene loads seen meanwhile.</summary>
internal readonly record struct AllocResult(int Bees, int Frames, double PerFrame, double PresenterPerFrame, double EndGameTime, int SceneLoads);
