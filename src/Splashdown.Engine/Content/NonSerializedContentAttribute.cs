// Marks a public property that content never sets: run-time state that happens to be public.
namespace Splashdown.Engine.Content;

/// <summary>Keeps a public read-write property out of content (run-time state).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NonSerializedContentAttribute : Attribute;

