namespace Libs.Engine;

/// <summary>An empty marker class that nothing uses.</summary>
public class Tick
{
}
