using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Campus.Servers.Data;

/// <summary>The readiness check: the database answers a trivial query within two seconds.</summary>
public sealed class DatabaseHealth(Database db) : IHealthCheck
{
    public const string Ready = "ready";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            return await db.AnswersAsync(timeout.Token) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the database cannot be reached");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("the database did not answer within two seconds");
        }
    }
}
