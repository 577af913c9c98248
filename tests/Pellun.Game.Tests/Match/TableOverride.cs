using com.brantio.pellun;

namespace Pellun.Game.Tests.Match;

/// <summary>Puts a table in the database cache for one test and forgets it afterwards.</summary>
internal sealed class TableOverride<T> : IDisposable where T : class
{
    public TableOverride(T table) => Database.Set(table);

    public void Dispose() => Database.Forget<T>();
}
