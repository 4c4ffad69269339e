namespace DevScenes;
