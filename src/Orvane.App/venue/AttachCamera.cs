using Orvane.Engine;

namespace Orvane.App;

/// <summary>Marks the local avatar's follow camera: the one camera that keeps rendering in a venue.</summary>
public sealed class AttachCamera : Component
{
}
