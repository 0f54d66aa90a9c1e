// A type to name this assembly by (registration of its components for content).
namespace Splashdown.AdNetwork;

public static class AssemblyMarker;
