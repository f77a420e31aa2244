/*
 * Defines plain records that pair a string key with one typed value, without any lookup or
 * validation of their own. An empty or repeated key is not rejected here, so its meaning is up to
 * the code that reads the entries.
 */
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;

// Keyed values authored on objects in scenes and templates, read by HMonoBehaviour and HReference.

public sealed class HBoolean { public string key = ""; public bool value; }
public sealed class HInt { public string key = ""; public int value; }
public sealed class HFloat { public string key = ""; public float value; }
public sealed class HString { public string key = ""; public string value = ""; }
public sealed class HColor { public string key = ""; public Color value = Color.white; }
public sealed class HVector2 { public string key = ""; public Vector2 value; }
public sealed class HVector3 { public string key = ""; public Vector3 value; }
/// <summary>
/// Holds the enum member as its number, so renumbering an enum changes what authored entries mean.
/// </summary>
public sealed class HEnum { public string key = ""; public int value; }
public sealed class HEnums { public string key = ""; public int[] value = Array.Empty<int>(); }
public sealed class HInts { public string key = ""; public int[] value = Array.Empty<int>(); }
public sealed class HFloats { public string key = ""; public float[] value = Array.Empty<float>(); }

/// <summary>
/// The value is null until a component is assigned.
/// </summary>
public sealed class ComponentPair { public string key = ""; public Component? value; }
public sealed class ColorPair { public string key = ""; public Color value = Color.white; }
/// <summary>
/// Unlike HString, the value starts as null rather than empty text.
/// </summary>
public sealed class StringPair { public string key = ""; public string? value; }
public sealed class FloatPair { public string key = ""; public float value; }
public sealed class IntPair { public string key = ""; public int value; }
