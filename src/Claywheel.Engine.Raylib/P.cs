namespace Claywheel.Engine.Raylib; internal static class Placeholder { }
