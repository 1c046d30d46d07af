namespace Swarmline.Engine.Replay;

/// <summary>An HTTP answer as it reached the main thread: its place among that frame's callbacks, the request's number in the run, and what came back.</summary>
internal readonly record struct ReplayHttpAnswer(int Place, int Request, int Status, byte ErrorKind, string? Error, string Text);
