namespace Hopwood.Progress;

/// <summary>The act catalogue; its order is that of the act buttons and of the save.</summary>
public class ActData
{
    public List<Act> acts = new List<Act>();

    /// <summary>The first act called exactly <paramref name="actName"/>, or null.</summary>
    public Act GetActData(string actName)
    {
        for (int i = 0; i < acts.Count; i++)
        {
            if (string.Equals(acts[i].actName, actName, StringComparison.Ordinal))
                return acts[i];
        }
        return null;
    }
}
