namespace Game.Core.Data;

/// <summary>Base of every record of a data sheet: records are keyed by <see cref="Id"/>.</summary>
public abstract class Data
{
    public int Id { get; set; }

    public override string ToString() => GetType().FullName + " Id = " + Id;
}
