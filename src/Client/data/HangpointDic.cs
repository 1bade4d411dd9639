using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Named hang points of an object.</summary>
public class HangpointDic : SerializableDictionary<string, Transform> { }
