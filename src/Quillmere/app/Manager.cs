/// <summary>Base of every manager; a manager has no per-frame work of its own unless it adds it.</summary>
public class Manager : Base, IManager
{
}
