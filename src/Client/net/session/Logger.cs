namespace wexo;

/// <summary>Holds the log the session library writes to; a console log until an owner installs another.</summary>
public static class Logger
{
    private static volatile ILog _ins = new DefaultLogger();

    public static ILog Ins
    {
        get => _ins;
        set => _ins = value ?? new DefaultLogger();
    }
}
