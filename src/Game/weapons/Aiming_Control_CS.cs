using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The hub between whoever aims and the gun.</summary>
public sealed class Aiming_Control_CS : Component
{
}
