// TEMPORARY stand-ins until the UI, camera and audio models land on main.
namespace Kestrix.Engine;
public sealed class Canvas : Component { }
public sealed class Material { public string name = ""; }
public sealed class Text : Component { public string text = ""; }
public sealed class Image : Component { }
public sealed class Skybox : Component { public Material? material; }
