using Hearth.Frame;
using Hearth.Logging;

namespace Hearth.Web;

/// <summary>Hands a connection's events to the main thread; a failing handler is logged and goes no further.</summary>
internal static class MainThreadEvents
{
    internal static void Post(string owner, Func<bool> stillWanted, Action deliver) =>
        Stage.Post(() =>
        {
            if (!stillWanted())
                return;
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                Log.Error($"{owner} event handler failed: {e}");
            }
        });

    /// <summary>The messages of a failure and its causes, without repeats.</summary>
    internal static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var at = e; at is not null; at = at.InnerException)
        {
            if (at.Message.Length > 0 && !parts.Contains(at.Message))
                parts.Add(at.Message);
        }
        return parts.Count == 0 ? e.GetType().Name : string.Join(": ", parts);
    }
}
