using Hopwood.Content;

namespace Hopwood.Tests.Levels;

public class PrefabSetTests
{
    [Fact]
    public void Every_prefab_set_is_registered()
    {
        // The sets are named by hand so a trimmed release keeps them; one left out would make its maps fail to load.
        var marked = typeof(Prefabs).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(PrefabSetAttribute), false)).Select(t => t.Name).Order();
        var listed = Prefabs.Sets.Select(a => a.Method.DeclaringType!.Name).Order();
        Assert.Equal(marked, listed);
    }
}
