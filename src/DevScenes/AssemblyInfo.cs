[assembly: Engine.EngineAssembly]

namespace DevScenes;
