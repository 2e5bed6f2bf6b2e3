// Each test has a scene of its own, current in its flow of work, so the tests run in parallel; those that open the
// real window run one at a time (the "real window" collection).
