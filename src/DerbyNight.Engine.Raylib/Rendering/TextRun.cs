using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>A piece of a line drawn with one font.</summary>
internal readonly record struct TextRun(Font Font, string Text);
