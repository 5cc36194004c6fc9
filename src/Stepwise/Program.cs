using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;

namespace Stepwise;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        var world = new World();
        world.Log.BindToCurrentThread();
        return new RaylibHost(world).Run();
    }
}
