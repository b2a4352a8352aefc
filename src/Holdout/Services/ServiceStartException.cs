namespace Holdout;

/// <summary>A service cannot start for a reason the operator can fix (a setting, a port, a database); its message is the one line to show.</summary>
public sealed class ServiceStartException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Binds a settings section, turning a value of the wrong type into a message that names the setting.</summary>
    public static void Bind(Microsoft.Extensions.Configuration.IConfiguration section, object target)
    {
        try { Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(section, target); }
        catch (InvalidOperationException e)
        {
            // The binder says "Failed to convert configuration value '…' at 'Section:Key' to type '…'".
            throw new ServiceStartException("a setting has a wrong value: " + (e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message), e);
        }
    }
}
