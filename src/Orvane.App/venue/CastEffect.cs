using Orvane.Engine;

namespace Orvane.App;

/// <summary>Marks an effect object attached under an avatar; a "stop" gesture removes every one.</summary>
public sealed class CastEffect : Component { }
