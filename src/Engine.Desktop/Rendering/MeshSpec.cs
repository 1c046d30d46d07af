using System.Numerics;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>A library mesh before upload: its name, its geometry and how it is drawn.</summary>
internal sealed record MeshSpec(string Name, MeshBuilder Geometry, bool Translucent, Vector3 SpinAxis, float Spin);
