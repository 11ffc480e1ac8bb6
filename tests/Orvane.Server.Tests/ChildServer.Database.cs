using System.Diagnostics;
using Orvane.Server.Tests;

namespace Orvane.Tests.Shared;

public sealed partial class ChildServer
{
    // The child's database as the tests' servers get theirs (a variable: the command line is visible to others).
    static partial void ChooseDatabase(ProcessStartInfo info, string dataFolder)
    {
        if (TestDatabase.IsPostgres) info.Environment["ORVANE_POSTGRESCONNECTION"] = PostgresCluster.Shared.ConnectionFor(dataFolder);
    }
}
