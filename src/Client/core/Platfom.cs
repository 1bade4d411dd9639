namespace EmberMarch.Client;

// The name is spelled this way on purpose: scripts refer to it by name.
public enum Platfom
{
    Android = 0,
    iPhone = 1,
}
