namespace Claywheel.Game; internal static class Placeholder { }
