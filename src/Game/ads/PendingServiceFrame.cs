namespace Brenlow;

// Stands in for the service frame's registry interface until it is on main.
public interface IService
{
    void Initialize();
}
