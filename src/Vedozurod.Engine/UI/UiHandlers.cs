namespace Vedozurod.Engine;

/// <summary>Game code the UI calls back: one that throws is logged, and the frame goes on.</summary>
internal static class UiHandlers
{
    public static void Run(DevLog log, Action handler)
    {
        try { handler(); }
        catch (Exception e) { Failed(log, e); }
    }

    public static void Run(DevLog log, UIEvent handlers)
    {
        try { handlers.Invoke(); }
        catch (Exception e) { Failed(log, e); }
    }

    public static void Failed(DevLog log, Exception e) =>
        log.Error($"UI handler failed: {e.GetType().Name}: {e.Message}");
}
