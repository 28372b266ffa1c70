#if POSTGRES
// In the PostgreSQL copy of the suite every test needs the cluster: without PostgreSQL's programs
// the tests are skipped with the reason, instead of each failing on the same missing program.
global using FactAttribute = Companion.Server.Tests.NeedsPostgresFactAttribute;
global using TheoryAttribute = Companion.Server.Tests.NeedsPostgresTheoryAttribute;
#endif

namespace Companion.Server.Tests;

public class NeedsPostgresFactAttribute : Xunit.FactAttribute
{
    public NeedsPostgresFactAttribute()
    {
        if (LocalServices.PostgresBin is null) Skip = "PostgreSQL's programs are not installed (apt-get install postgresql)";
    }
}

public class NeedsPostgresTheoryAttribute : Xunit.TheoryAttribute
{
    public NeedsPostgresTheoryAttribute()
    {
        if (LocalServices.PostgresBin is null) Skip = "PostgreSQL's programs are not installed (apt-get install postgresql)";
    }
}

/// <summary>A test that starts PostgreSQL and nginx itself; skipped with the reason when either is not installed.</summary>
public sealed class NeedsLocalServicesFactAttribute : Xunit.FactAttribute
{
    public NeedsLocalServicesFactAttribute()
    {
        if (LocalServices.Missing is { } why) Skip = why;
    }
}
