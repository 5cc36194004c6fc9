namespace Stepwise.Engine.Rendering;

/// <summary>
/// A component the render scene keeps a list of while it is shown: a camera, a light, a mesh
/// renderer. A copy starts unlisted and enters its own world's list when it is shown.
/// </summary>
public abstract class RenderListed<T> : Component
    where T : RenderListed<T>
{
    [NonSerialized]
    private bool _listed;

    protected internal override void Shown()
    {
        if (!_listed)
        {
            _listed = true;
            ListIn(World.RenderScene).Add((T)this);
        }
    }

    protected internal override void Hidden()
    {
        if (_listed)
        {
            _listed = false;

            // By reference, as it was added: a list's Remove would first build its comparer.
            var list = ListIn(World.RenderScene);
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(list[i], this))
                {
                    list.RemoveAt(i);
                    break;
                }
            }
        }
    }

    protected internal override Component CloneShallow()
    {
        var c = (RenderListed<T>)base.CloneShallow();
        c._listed = false;
        return c;
    }

    private protected abstract List<T> ListIn(RenderScene scene);
}
